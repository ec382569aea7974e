using Platform.Json;
using Platform.Logging;
using Platform.Resources;
using Vessaro;

/// <summary>
/// The balance tables, parsed once from the balance document text held by <see cref="SpecData"/>.
/// A text that is empty, unreadable or without a balance row is replaced by the document shipped
/// with the game, so a battle always has tables to run on.
/// </summary>
public class GameSpecData : Singleton<GameSpecData>
{
    /// <summary>Resource path of the balance document that ships with the game.</summary>
    public const string DEFAULT_SPEC_RESOURCE = "DefaultSpec";

    internal GameSpecElement? _data;
    internal BalanceSpec? _balance;
    internal readonly Dictionary<EnemyType, List<EnemySepc>> _enemySpec = new()
    {
        [EnemyType.normal] = new List<EnemySepc>(),
        [EnemyType.leader] = new List<EnemySepc>(),
        [EnemyType.boss] = new List<EnemySepc>(),
    };
    internal readonly Dictionary<WeaponType, PartsSpec> _weaponSpec = new();
    internal PartsSpec? _playerFighterSpec;

    /// <summary>True once a document with a balance row has been parsed.</summary>
    public bool IsParsed => _balance != null;

    public void ParseData()
    {
        var element = TryParse(SpecData.Instance.GetSpecData(), out string problem);
        if (element == null)
        {
            Log.Error("Spec data can't be used (" + problem + "); the built-in balance document is used instead.");
            element = TryParse(LoadDefaultDocument(), out problem);
            if (element == null)
            {
                Log.Error("The built-in balance document can't be used either (" + problem + ").");
                return;
            }
        }
        Apply(element);
    }

    /// <summary>Why a balance document text can't give the tables (empty, unreadable, a field of the wrong kind, no balance row), or "" when it can.</summary>
    public static string ProblemWith(string text)
    {
        TryParse(text, out string problem);
        return problem;
    }

    /// <summary>The text of the balance document shipped in the resources, or "" when it is missing.</summary>
    public static string LoadDefaultDocument() => ResourceStore.LoadText(DEFAULT_SPEC_RESOURCE) ?? "";

    private static GameSpecElement? TryParse(string text, out string problem)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "empty text";
            return null;
        }
        if (!JsonReader.TryFromJson<GameSpecElement>(text, out var element, out string error) || element == null)
        {
            problem = error.Length > 0 ? error : "not an object";
            return null;
        }
        if (element.Balance == null || element.Balance.Length == 0 || element.Balance[0] == null)
        {
            problem = "no Balance row";
            return null;
        }
        problem = "";
        return element;
    }

    private void Apply(GameSpecElement element)
    {
        // A second parse in one run must not add the rows twice.
        foreach (var list in _enemySpec.Values)
            list.Clear();
        _weaponSpec.Clear();
        _playerFighterSpec = null;

        _data = element;
        _balance = element.Balance![0];
        if (element.Enemy != null)
        {
            foreach (var row in element.Enemy)
            {
                if (row == null)
                    continue;
                if (_enemySpec.TryGetValue((EnemyType)row.Type, out var list))
                    list.Add(row);
                else
                    Log.Warning("Enemy row " + row.Index + " has an unknown Type " + row.Type + " and is skipped.");
            }
        }
        if (element.Parts != null)
        {
            foreach (var row in element.Parts)
            {
                if (row == null)
                    continue;
                if (row.Type == 2)
                    _weaponSpec[(WeaponType)row.Index] = row;
                else if (row.Type == 1)
                    _playerFighterSpec = row;
            }
        }
    }
}
