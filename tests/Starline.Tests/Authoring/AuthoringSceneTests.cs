/*
 * Drives the authoring scene the way a user would: the constructor registers the scenes, loads
 * this one and runs a frame, then each test clicks buttons by object name and reads the results.
 * Those results come from the desk's status text, its stages, the fleet and the child counts of
 * named objects. Renaming an object in the scene therefore breaks these tests, because the lookups
 * expect a match.
 */
using Platform.Core;
using Platform.Resources;
using Platform.Tweening;
using Platform.UI;

public class AuthoringSceneTests : AuthoringFixture
{
    private readonly AuthoringDesk _desk;

    public AuthoringSceneTests()
    {
        ResourceStore.RootDirectory = "";
        StarlineScenes.RegisterAll();
        SceneManager.LoadSceneNow(AuthoringScene.NAME);
        // One frame runs before anything is read, so components that set themselves up on their
        // first frame are ready.
        FrameLoop.Step();
        _desk = GameObject.FindFirst<AuthoringDesk>()!;
    }

    private static void Click(string button) => GameObject.Find(button)!.GetComponent<Button>()!.Click();

    private static int Children(string name) => GameObject.Find(name)!.Transform.ChildCount;

    [Fact]
    public void The_fleet_is_laid_out_and_marked_before_anything_is_clicked()
    {
        var fleet = GameObject.FindFirst<Fleet>()!;
        Assert.Equal(18, fleet._fleetGenerator!._battleCells.Count);
        // Marks and enemies are separate: 8 of the 18 cells are marked, yet there is an enemy for
        // each of the 18.
        Assert.Equal(8, fleet._fleetGenerator._battleCells.Count(c => c._enemyId == BattleCellInfo.OCCUPIED));
        Assert.Equal(18, fleet._enemies.Count);
        var board = GameObject.FindFirst<AuthoringBoard>()!;
        var sprites = board.GameObject.GetComponentsInChildren<Platform.Rendering.SpriteRenderer>();
        Assert.Equal(18, sprites.Count(s => s.Enabled && s.Texture == AuthoringLook.CellOutline));
    }

    [Fact]
    public void The_path_buttons_add_paths_and_clear_removes_them()
    {
        Click("EntryPath");
        Click("EntryPath");
        Click("InnerPath");
        Assert.Equal(2, Children("EntryPaths"));
        Assert.Equal(1, Children("InnerPaths"));
        Assert.StartsWith("StartPath_5_5_1_5", GameObject.Find("EntryPaths")!.Transform.GetChild(0).GameObject.Name);
        // The status text describes the latest click only, here the inner path.
        Assert.Equal("Generated InnerPath_5_5_5.", _desk.StatusText);

        Click("ClearPaths");
        Assert.Equal(0, Children("EntryPaths"));
        Assert.Equal(0, Children("InnerPaths"));
    }

    [Fact]
    public void Saving_before_a_stage_is_on_show_asks_for_one_and_saving_a_loaded_stage_shows_the_refusal()
    {
        Click("SaveStage");
        // The messages are compared character for character, so rewording one on the desk means
        // changing it here as well.
        Assert.Equal("Nothing to save: generate or load a stage first.", _desk.StatusText);

        Click("LoadStage");
        var stage = Assert.Single(_desk.Stages);
        Assert.Equal(15, stage._startGroup.Count);
        Assert.Equal(5, stage._startGroup[0]._patheLines.Count);

        Click("SaveStage");
        Assert.Equal("To save stage, onle able to do in Editor.", _desk.StatusText);
    }

    [Fact]
    public void The_test_stages_replace_a_loaded_stage_and_the_wave_arrows_run_through_both()
    {
        Click("LoadStage");
        Click("TestStages");
        FrameLoop.Step();
        Assert.Equal(new[] { "Stage_0000", "Stage_0001" }, _desk.Stages.Select(s => s.Name));
        // Counts the stage objects in the world as well as the desk's list, so a loaded stage that
        // left the list but stayed in the scene would be noticed.
        Assert.Equal(2, World.Current.Objects.Count(o => o.GetComponent<Stage>() != null));

        var label = GameObject.Find("WaveLabel")!.GetComponent<Text>()!;
        Assert.Equal("Stage 0 · 01/15", label.Value);
        Click("PreviousWave");
        // The arrows treat both stages as one ring of 30 waves. Stepping back from the first wave
        // of stage 0 lands on wave 15 of stage 1, and two steps forward pass wave 1 and end on
        // wave 2.
        Assert.Equal("Stage 1 · 15/15", label.Value);
        Click("NextWave");
        Click("NextWave");
        Assert.Equal("Stage 0 · 02/15", label.Value);
    }

    [Fact]
    public void A_sortie_sends_the_fleet_along_the_entry_lines_on_show()
    {
        Click("SortieFleet");
        Assert.StartsWith("No entry lines to fly", _desk.StatusText);

        Click("EntryPath");
        Click("SortieFleet");
        var fleet = GameObject.FindFirst<Fleet>()!;
        Assert.All(fleet._enemies, e => Assert.NotNull(e.GetComponent<PathAnimator>()));
        // Thirty frames of 0.05 s make 1.5 s of flight. Members leave one after another, so the
        // check asks for some enemy on the move, not for the whole fleet.
        FrameLoop.Run(30, 0.05f);
        Assert.Contains(fleet._enemies, e => e._isMoving);
    }
}
