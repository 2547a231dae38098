/*
 * Drives the game through keyboard and gamepad input and checks that it reaches the same controls
 * as the mouse. Tests start a TestGame, usually through AtHome, feed it short scripts of clicks,
 * keys and waits, and read the state from the report that RunScript returns or from live
 * components. Scripts run one after another on the same game, so each continues where the last one
 * stopped. The waits matter: page changes, falling drops and panels need time before the next
 * input or assertion. Level names count from 1, while currentLevel and currentChallenge count from
 * 0.
 */
using System.Text.Json;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Game.Mixing;
using Dropwise.Game.Scene;
using Dropwise.Game.Shell;
using Dropwise.Game.Tests.Integration;

namespace Dropwise.Game.Tests.Shell;

/// <summary>
/// Shares the collection of the other whole-game tests, so they do not run at the same time as
/// these.
/// </summary>
[Collection(WholeGame.Name)]
public sealed class KeyControlsTests
{
    /// <summary>
    /// Turns a report file into a dictionary by field name. The values stay JsonElement, so the
    /// caller picks the type, for example with GetInt32.
    /// </summary>
    private static Dictionary<string, JsonElement> Read(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path))!;

    /// <summary>A game past its intro, on the home page, with the first-level tutorial already seen.</summary>
    private static TestGame AtHome(bool devKeys = true)
    {
        var game = new TestGame(devKeys: devKeys);
        // Set before the first script runs, so the tutorial counts as seen by the time a level
        // opens.
        game.World.Prefs.SetInt("Tut0", 1);
        game.RunScript("wait 3");
        return game;
    }

    /// <summary>
    /// The indexer throws on a name the report lacks, so a null result means the field is there and
    /// holds null.
    /// </summary>
    private static object? Field(Dictionary<string, object?> report, string name) => report[name];

    /// <summary>
    /// Plays the same journey twice in fresh games, first by mouse and then by keys, and compares
    /// the two reports written on the way: one at the result page and one after moving on.
    /// </summary>
    [Fact]
    public void The_keys_alone_win_level_1_and_reach_level_2_with_the_gold_of_the_mouse_run()
    {
        // The random part of the name keeps runs on the same machine out of each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "dropwise-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var runs = new Dictionary<bool, (Dictionary<string, JsonElement> result, Dictionary<string, JsonElement> end)>();
            foreach (bool keys in new[] { false, true })
            {
                string result = Path.Combine(folder, $"result-{keys}.json"), end = Path.Combine(folder, $"end-{keys}.json");
                new TestGame().RunScript(Journeys.FirstWin(keys, result, end));
                runs[keys] = (Read(result), Read(end));
            }
            var (mouseResult, mouseEnd) = runs[false];
            var (keyResult, keyEnd) = runs[true];
            Assert.Equal(Pages.Result, mouseResult["activePage"].GetInt32());
            Assert.Equal(Pages.Result, keyResult["activePage"].GetInt32());
            // Without this, two runs that both earned nothing would pass the comparison below.
            Assert.True(mouseResult["golds"].GetInt32() > 0);
            // Compared as text, because JsonElement values from two separate documents are not
            // equal to each other even when their numbers are.
            foreach (string field in new[] { "golds", "diamonds", "currentLevel", "matchValue" })
                Assert.Equal(mouseResult[field].ToString(), keyResult[field].ToString());
            Assert.Equal(Pages.Challenge, keyEnd["activePage"].GetInt32());
            // Index 1 is level 2.
            Assert.Equal(1, keyEnd["currentChallenge"].GetInt32());
            foreach (string field in new[] { "golds", "diamonds", "currentLevel", "currentChallenge", "activePage" })
                Assert.Equal(mouseEnd[field].ToString(), keyEnd[field].ToString());
        }
        finally
        {
            // Runs after a failed assertion too, so no report files stay behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// In each case the first script goes to a page and the second holds the keys under test. On
    /// the home page the focus begins on the main action: no step and Enter opens the level list,
    /// one step down the time trial lobby, two steps the colour analysis. Five down and one up end
    /// on the fourth, the statistics.
    /// </summary>
    [Theory]
    // Enter presses the page's main action.
    [InlineData("", "key enter\nwait 1", Pages.LevelList)]
    [InlineData("click home-how-to-play\nwait 1", "key enter\nwait 1", Pages.Home)]
    [InlineData("click home-about\nwait 1", "key enter\nwait 1", Pages.Home)]
    [InlineData("click home-records\nwait 1", "key enter\nwait 1", Pages.Home)]
    // The focus walks the page in its order, skipping what this scene does not have.
    [InlineData("", "key down\nkey enter\nwait 1", Pages.TimeTrialLobby)]
    [InlineData("", "key down\nkey down\nkey enter\nwait 1", Pages.ColourAnalysis)]
    [InlineData("", "key down\nkey down\nkey down\nkey enter\nwait 1", Pages.HowToPlay)]
    [InlineData("", "key down\nkey down\nkey down\nkey down\nkey enter\nwait 1", Pages.Statistics)]
    [InlineData("", "key down\nkey down\nkey down\nkey down\nkey down\nkey enter\nwait 1", Pages.About)]
    [InlineData("", "key down\nkey down\nkey down\nkey down\nkey down\nkey up\nkey enter\nwait 1", Pages.Statistics)]
    [InlineData("click home-play\nwait 1", "key up\nkey enter\nwait 1", Pages.Home)]
    // Back stays the back key.
    [InlineData("click home-play\nwait 1", "key escape\nwait 1", Pages.Home)]
    public void Each_key_presses_its_control_on_each_page(string setUp, string keys, int page)
    {
        TestGame game = AtHome();
        // An empty script leaves the game on the home page.
        game.RunScript(setUp);
        Dictionary<string, object?> report = game.RunScript(keys);
        Assert.Equal(page, Field(report, "activePage"));
    }

    [Fact]
    public void On_the_level_list_the_arrows_walk_the_grid_page_down_scrolls_it_and_enter_starts_the_focused_level()
    {
        TestGame game = AtHome();
        // Has to be set before the list opens, since it decides which tile gets the first focus:
        // index 4 is level-5.
        game.Context.GameManager!.currentLevel = 4;
        game.RunScript("click home-play\nwait 1");
        // The expected names give the grid's shape. Down from level-6 gives level-10, so a row has
        // four tiles, and a page step from level-1 to level-21 is five rows. Up from the top row
        // leaves the grid for the home button, and down returns to level-1.
        var steps = new (string key, string focused)[]
        {
            ("", "level-5"), // the level reached is focused first
            ("right", "level-6"), ("down", "level-10"), ("left", "level-9"), ("up", "level-5"), ("up", "level-1"),
            ("up", "levels-home"), ("down", "level-1"), ("pagedown", "level-21"), ("pagedown", "level-41"),
            ("pageup", "level-21"), ("pageup", "level-1"), ("pagedown", "level-21"), ("pagedown", "level-41"),
        };
        foreach ((string key, string focused) in steps)
        {
            // The first entry has no key, so a single frame is run just to obtain a report.
            Dictionary<string, object?> report = game.RunScript(key.Length == 0 ? "frames 1" : $"key {key}");
            Assert.Equal(focused, Field(report, "focused"));
        }

        // Level 41 lies far below the list's first screen: it was scrolled into view, so the press reaches it.
        Dictionary<string, object?> started = game.RunScript("key enter\nwait 1.5");
        Assert.Equal(Pages.Challenge, Field(started, "activePage"));
        // Index 40 is level-41, the tile focused last.
        Assert.Equal(40, Field(started, "currentChallenge"));
    }

    // The ringed tile is scrolled clear of the bands where the list fades under the header and
    // over the bottom edge, so it is never shown half faded; back on the first row, the list rests.
    [Fact]
    public void The_ringed_level_tile_is_scrolled_clear_of_the_lists_fading_edges()
    {
        TestGame game = AtHome();
        game.RunScript("click home-play\nwait 1");
        // Counting a page as five rows, the walk goes at most 17 rows down and then 19 up, so its
        // last step meets the top of the list and must stop on the first row.
        string[] walk = ["down", "down", "down", "down", "down", "down", "pagedown", "pagedown", "down", "up", "up", "up", "up", "pageup", "pageup", "pageup"];
        string last = "";
        foreach (string key in walk)
        {
            // The extra frame after the key lets the scroll position follow the focus before it is
            // measured.
            string focused = last = (string)Field(game.RunScript($"key {key}\nframes 1"), "focused")!;
            SceneObject tile = game.World.Find(focused)!;
            ContentScroll scroll = tile.GetComponentInParent<ContentScroll>()!;
            // Starts with the content's scroll offset plus the distance from the tile's pivot to
            // its top edge. For a tile 300 high with its pivot at 0.5 that distance is 150.
            float top = scroll.content!.LocalPosition.Y + tile.Size.Y * (1f - tile.Pivot.Y);
            // Adds the local offsets of the tile and its parents, stopping before the content,
            // whose offset is already counted. The sum is the tile's top edge measured in the
            // scroller's space, where y grows upward.
            for (SceneObject? n = tile; n is not null && !ReferenceEquals(n, scroll.content); n = n.Parent) top += n.LocalPosition.Y;
            float bottom = top - tile.Size.Y;
            Assert.True(top <= -ChallengeScene.HeaderFade, $"{key} to {focused}: its top {top} lies under the header's fade");
            // The viewport's lower edge lies at minus its height, and the fade band reaches up
            // from there.
            Assert.True(bottom >= -scroll.gameObject.Size.Y + ChallengeScene.FooterFade, $"{key} to {focused}: its bottom {bottom} lies in the footer's fade");
        }
        Assert.Equal("level-1", last);
        // Zero is the list's resting offset, so returning to the first row must leave no scroll
        // behind.
        Assert.Equal(0f, game.World.Find("level-1")!.GetComponentInParent<ContentScroll>()!.content!.LocalPosition.Y);
    }

    /// <summary>
    /// Runs one recipe by mouse and one by number keys, in separate games with identical timing,
    /// and expects identical mixes. Key 1 stands in for paint-cyan and key 3 for paint-yellow.
    /// </summary>
    [Fact]
    public void Paint_keys_hold_the_paint_buttons_as_the_mouse_does_and_space_and_h_press_the_plate_and_the_hint()
    {
        var mixes = new List<(float c, float m, float y, float opacity)>();
        foreach (string hold in new[] { "hold paint-cyan 0.3\nwait 0.3\nhold paint-yellow 0.2", "hold-key 1 0.3\nwait 0.3\nhold-key 3 0.2" })
        {
            TestGame game = AtHome();
            game.RunScript("click home-play\nwait 1\nclick level-1\nwait 1.6");
            // The last wait gives the drops time to fall and the mix time to settle before it is
            // read.
            game.RunScript(hold + "\nwait 1");
            ColorSim sim = game.Context.ColorSim!;
            mixes.Add((sim.cyanStrength, sim.magentaStrength, sim.yellowStrength, sim.oppacityTarget));
            // True in the second game, the one played by keys. Its mix is already recorded, so
            // pressing the plate and hint keys cannot disturb the comparison.
            if (mixes.Count == 2)
            {
                Assert.False(game.Context.SlideWinder!.plateOn);
                Assert.Equal(true, Field(game.RunScript("key space\nwait 0.5"), "plateOn"));
                Assert.Equal(false, Field(game.RunScript("key space\nwait 0.5"), "plateOn"));
                Assert.Equal(true, Field(game.RunScript("key h\nwait 0.5"), "hintShown"));
            }
        }
        Assert.NotEqual(0.5f, mixes[0].c); // the drops did land
        // Exact equality of the floats is intended: the same holds over the same frames must give
        // the same result.
        Assert.Equal(mixes[0], mixes[1]);
    }

    /// <summary>
    /// Steps the ring with the selector and then pours with Enter. With nothing ringed, next picks
    /// cyan. Stepping back from cyan wraps round to white, and two more steps back reach yellow, so
    /// one paint lies between white and yellow.
    /// </summary>
    [Fact]
    public void The_gamepads_paint_selector_rings_the_paints_in_turn_and_its_held_trigger_pours_the_one_ringed()
    {
        TestGame game = AtHome();
        game.RunScript("click home-play\nwait 1\nclick level-1\nwait 1.6");
        Assert.Equal("paint-cyan", Field(game.RunScript("key paint-next"), "focused"));
        Assert.Equal("paint-magenta", Field(game.RunScript("key paint-next"), "focused"));
        Assert.Equal("paint-cyan", Field(game.RunScript("key paint-previous"), "focused"));
        Assert.Equal("paint-white", Field(game.RunScript("key paint-previous"), "focused"));
        Assert.Equal("paint-yellow", Field(game.RunScript("key paint-previous\nkey paint-previous"), "focused"));

        ColorSim sim = game.Context.ColorSim!;
        // Taken after the selector steps, so the later rise can come from the held trigger alone.
        float yellow = sim.yellowStrength;
        // The trigger arrives as Enter held: the first press picks the paint, the held one pours it.
        game.RunScript("hold-key enter 0.01\nwait 0.3\nhold-key enter 0.3\nwait 1");
        Assert.True(sim.yellowStrength > yellow);
        // Pouring must leave the ring on the same paint.
        Assert.Equal("paint-yellow", Field(game.RunScript("frames 1"), "focused"));
    }

    /// <summary>
    /// The same letter is pressed in both modes. One mode must play a development drop; the other
    /// must not, and must pour cyan instead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_paint_letters_are_paint_keys_unless_the_development_keys_are_on(bool devKeys)
    {
        TestGame game = AtHome(devKeys);
        game.RunScript("click home-play\nwait 1\nclick level-1\nwait 1.6");
        ColorSim sim = game.Context.ColorSim!;
        float cyan = sim.cyanStrength, opacity = sim.oppacityTarget;
        // Collects the particle systems of the development drops in the scene. Objects without a
        // Dropp, or with none assigned to it, give null, and OfType leaves those out.
        ParticleSystem[] drops = [.. game.World.Scene.AllObjects().Select(o => o.GetComponent<Dropp>()?.drop).OfType<ParticleSystem>()];
        // A baseline is needed because the later check looks for an increase and not for a fixed
        // count.
        int devDrops = drops.Sum(d => d.PlayCount);

        // The first press on a paint picks it; the second pours.
        game.RunScript("hold-key c 0.01\nwait 0.3\nhold-key c 0.3\nwait 1");

        // With the development keys C drops the development drop; without, it is the cyan paint key.
        Assert.Equal(devKeys, drops.Sum(d => d.PlayCount) > devDrops);
        // Checked without the development keys, where the pour must raise both the cyan share and
        // the opacity target.
        if (!devKeys) Assert.True(sim.cyanStrength > cyan && sim.oppacityTarget > opacity);
    }

    /// <summary>
    /// Presses Enter twice on the result page, once while it is still counting and once when its
    /// buttons are up. The early press must do nothing at all: no page change, no pause and no
    /// focus on some other control.
    /// </summary>
    [Fact]
    public void Enter_waits_for_a_main_action_that_is_not_up_yet_instead_of_pressing_another_control()
    {
        TestGame game = AtHome();
        // Mixes the recipe for level index 0, presses the plate and waits until the result page
        // has come up.
        game.RunScript("click home-play\nwait 1\nclick level-1\nwait 1.6\n" + Journeys.Recipe(0) + "click plate-toggle\nwait 5");
        // The result page is counting up; its buttons are not up yet.
        Dictionary<string, object?> counting = game.RunScript("key enter\nwait 0.5");
        Assert.Equal(Pages.Result, Field(counting, "activePage"));
        Assert.Equal(false, Field(counting, "paused"));
        Assert.Null(Field(counting, "focused"));

        // The additional wait lets the counting end. Enter then takes the main action, which opens
        // the level with index 1.
        Dictionary<string, object?> next = game.RunScript("wait 2.5\nkey enter\nwait 1.5");
        Assert.Equal(Pages.Challenge, Field(next, "activePage"));
        Assert.Equal(1, Field(next, "currentChallenge"));
    }

    [Fact]
    public void A_control_under_a_panel_is_out_of_reach_and_the_panel_takes_the_keys()
    {
        TestGame game = AtHome();
        // The very short hold picks cyan without a real pour. Key 1 would therefore pour at once
        // if it got through the pause panel.
        game.RunScript("click home-play\nwait 1\nclick level-1\nwait 1.6\nhold paint-cyan 0.01\nwait 0.3\nkey escape\nwait 0.6");
        ColorSim sim = game.Context.ColorSim!;
        // Read with the panel already open, so a change would have to come from the keys sent
        // next.
        float opacity = sim.oppacityTarget;
        Assert.True(game.Context.Navigator!.paused);

        Dictionary<string, object?> report = game.RunScript("hold-key 1 0.3\nkey space\nwait 0.5");
        // Neither the paint key nor the plate key may reach the controls underneath, and the focus
        // stands on the panel's first control.
        Assert.Equal(opacity, sim.oppacityTarget);
        Assert.Equal(false, Field(report, "plateOn"));
        Assert.Equal("pause-resume", Field(report, "focused"));

        // One step down from pause-resume reaches the second control, and Enter presses it.
        report = game.RunScript("key down\nkey enter\nwait 1");
        // The second control of the pause panel restarts the level.
        Assert.Equal(false, Field(report, "paused"));
        Assert.Equal(Pages.Challenge, Field(report, "activePage"));
    }

    /// <summary>
    /// Follows the focus ring through its states: hidden at first, shown by a key, hidden again by
    /// a mouse press.
    /// </summary>
    [Fact]
    public void The_ring_shows_from_the_first_key_and_goes_when_the_mouse_touches()
    {
        TestGame game = AtHome();
        Assert.Equal(false, Field(game.RunScript("frames 1"), "focusRing"));
        SceneObject ring = game.World.Find("focus-ring")!;

        Dictionary<string, object?> report = game.RunScript("key right\nframes 1");
        Assert.Equal(true, Field(report, "focusRing"));
        SceneObject focused = game.World.Find("home-time-trial")!;
        // Centres are compared within one unit rather than exactly. Right moves the focus from the
        // main action to home-time-trial, just as down does.
        Assert.True(System.Numerics.Vector2.Distance(game.World.Events.CentreOf(ring), game.World.Events.CentreOf(focused)) < 1f);
        // The line has to be wider than the control in order to run around it.
        Assert.True(game.World.Find("focus-line")!.Size.X > focused.Size.X);

        // The press command acts as the mouse here, so the ring must be gone one frame later.
        Assert.Equal(false, Field(game.RunScript("press home-records\nframes 1"), "focusRing"));
    }
}
