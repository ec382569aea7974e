using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;

/// <summary>
/// Shows damage numbers in the battle: each rises half a unit and fades out within a second, then its
/// text object waits in the cache for the next number. The rise is stepped here on game time rather than
/// by tweens, so a hit allocates nothing, and a number shown during a pause stays until the game resumes.
/// </summary>
public class InGameTextManager : SceneSingleton<InGameTextManager>
{
    public const float RISE = 0.5f;
    public const float LIFETIME = 1f;
    public const float TEXT_Z = -2f;

    internal Prefab? _dmgTextPrefab;
    internal int _cachSize = 10;
    internal readonly Queue<TextMesh> _cachDmgText = new();
    internal readonly Queue<TextMesh> _usingDmgText = new();

    // Where and when each text in _usingDmgText began; all live the same time, so they end in the order shown.
    private readonly Queue<(Vector3 From, float Start)> _rising = new();

    // One string per damage value: the same weapons hit for the same amounts over and over.
    private readonly Dictionary<int, string> _numbers = new();

    /// <summary>Text objects made so far (the cache grows while more numbers are on screen than it holds).</summary>
    public int MadeCount { get; private set; }

    /// <summary>Numbers shown so far.</summary>
    public int ShownCount { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < _cachSize; i++)
        {
            var text = MakeText();
            if (text == null)
                break;
            _cachDmgText.Enqueue(text);
        }
    }

    public void ShowDmgText(int damage, Vector3 pos)
    {
        var text = _cachDmgText.Count > 0 ? _cachDmgText.Dequeue() : MakeText();
        if (text == null)
            return;
        text.GameObject.SetActive(true);
        text.Text = NumberText(damage);
        var from = new Vector3(pos.X, pos.Y, TEXT_Z);
        text.Transform.Position = from;
        text.Color = Color.White;
        _usingDmgText.Enqueue(text);
        _rising.Enqueue((from, GameTime.Time));
        ShownCount++;
    }

    public void OnCompleteDgmText(TextMesh text)
    {
        text.GameObject.SetActive(false);
        _cachDmgText.Enqueue(text);
    }

    protected override void Update()
    {
        float now = GameTime.Time;
        while (_rising.Count > 0 && now - _rising.Peek().Start >= LIFETIME)
        {
            _rising.Dequeue();
            OnCompleteDgmText(_usingDmgText.Dequeue());
        }
        var rising = _rising.GetEnumerator();
        foreach (var text in _usingDmgText)
        {
            rising.MoveNext();
            var (from, start) = rising.Current;
            Step(text, from, (now - start) / LIFETIME);
        }
    }

    private static void Step(TextMesh text, Vector3 from, float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        // The rise eases out; the fade eases in, so the number stays readable for most of its life.
        float rise = 1f - (1f - k) * (1f - k);
        text.Transform.Position = new Vector3(from.X, from.Y + RISE * rise, from.Z);
        text.Color = new Color(1f, 1f, 1f, 1f - k * k);
    }

    private TextMesh? MakeText()
    {
        if (_dmgTextPrefab == null)
            return null;
        var go = _dmgTextPrefab.Instantiate(Transform, active: false);
        go.Transform.LocalPosition = Vector3.Zero;
        MadeCount++;
        return go.GetComponent<TextMesh>();
    }

    private string NumberText(int damage)
    {
        if (!_numbers.TryGetValue(damage, out var text))
        {
            text = damage.ToString(CultureInfo.InvariantCulture);
            _numbers[damage] = text;
        }
        return text;
    }
}
