/*
 * Checks how the mission icons of the levels page show and start levels, and how LevelManager
 * picks the level object in a game scene. An icon finds its level through its object's name, and a
 * level opens once the one before it has a star or unlockAll is set. Tests therefore set stars or
 * the switch first, open the menu, and then read the icons or tap them. The last two build their
 * objects themselves and do without the menu.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests.menu;

public class MissionSelectionTests : MenuTestScene
{
    private const string Truck = "Ford F550";

    /// <summary>
    /// Level 2 is a regular level, so the menu opens on the levels page and the icons can be
    /// touched at once. The base constructor has already run by then, so storage and content are
    /// ready.
    /// </summary>
    public MissionSelectionTests() => GameDriver.SelectLevel(Truck, 2);

    /// <summary>
    /// Looks the icon up again at each call, by its index written as plain digits, which is also
    /// its object's name.
    /// </summary>
    private static MissionObjectScript icon(int index) => onPage("LevelsPage", index.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetComponent<MissionObjectScript>()!;

    private static int starsShown(int index) => icon(index).stars.Count(s => s.ActiveSelf);

    [Fact]
    public void a_fresh_player_has_only_the_first_level_open_and_a_star_opens_the_next()
    {
        openMenu();
        Assert.Equal(Levels.instance.getByIndex(0)!.name, icon(0).iconTitle!.Text);
        for (var i = 1; i < 6; i++)
        {
            Assert.Equal("Locked", icon(i).iconTitle!.Text);
            Assert.True(icon(i).lockIcon!.ActiveSelf);
            // A locked icon must not give away its mission type, so none of the four symbols may
            // be on.
            Assert.DoesNotContain(new[] { icon(i).raceIcon, icon(i).offroadIcon, icon(i).checkpointsIcon, icon(i).contractIcon }, s => s!.ActiveSelf);
        }

        // The star is earned while the page is open, so the page is left and entered again before
        // the icons are read. One star on level 0 opens level 1 but not level 2.
        PlayerModel.instance.setLevelStars(Truck, 0, 1);
        tap("LevelsPage", "BackToCars");
        tap("CarsPage", "NextToLevels");

        Assert.Equal(Levels.instance.getByIndex(1)!.name, icon(1).iconTitle!.Text);
        Assert.Equal("Locked", icon(2).iconTitle!.Text);
    }

    [Fact]
    public void an_open_icon_shows_its_stars_and_only_its_mission_symbol()
    {
        // The star on level 2 is what opens level 3, whose own two stars are then displayed.
        PlayerModel.instance.setLevelStars(Truck, 2, 1);
        PlayerModel.instance.setLevelStars(Truck, 3, 2);
        openMenu();

        Assert.Equal(2, starsShown(3));
        var type = Levels.instance.getByIndex(3)!.gameType;
        var symbols = new Dictionary<string, SceneObject?>
        {
            ["racing"] = icon(3).raceIcon, ["offroad"] = icon(3).offroadIcon,
            ["checkpoints"] = icon(3).checkpointsIcon, ["contract"] = icon(3).contractIcon,
        };
        // Checks the three symbols that must be off along with the one that must be on.
        foreach (var (key, symbol) in symbols) Assert.Equal(key == type, symbol!.ActiveSelf);
        Assert.Equal(0, starsShown(4));
    }

    [Theory]
    [InlineData("Ford F550")]
    [InlineData("Man TGM")]
    public void each_card_and_the_hud_of_its_level_name_the_same_mission_type(string truck)
    {
        // Without this the later icons would be locked and show no symbol, and the search for a
        // single badge would fail.
        GameSettings.unlockAll = true;
        GameDriver.SelectLevel(truck, 0);
        openMenu();
        var types = new HashSet<string>();
        for (var i = 0; i < 6; i++)
        {
            var card = icon(i);
            var badges = new[] { card.raceIcon, card.offroadIcon, card.checkpointsIcon, card.contractIcon }.Where(b => b!.ActiveSelf).ToList();
            var badge = Assert.Single(badges)!.GetComponentInChildren<TruckWorks.Engine.Rendering.TextMesh>()!.Text;

            // The HUD takes its caption from the current level, so the level has to be set before
            // the HUD is built.
            GameManager.instance.setCurrentLevel(card.levelModel!);
            var hud = GameHud.Build();
            var caption = hud.Transform.Find("GameUI/Checkpoints/Caption")!.SceneObject.GetComponent<TruckWorks.Engine.Ui.UiText>()!.Text;
            // Removed at once rather than at the end of a frame, so the next round does not find
            // this HUD. The rating dialog is a separate object and has to be removed on its own.
            SceneObject.DestroyImmediate(hud);
            SceneObject.DestroyImmediate(SceneObject.Find(GameHud.RateDialogName)!);

            Assert.Equal(badge, caption);
            // Collects the distinct types, because a match between card and HUD would prove little
            // if the six levels shared one type.
            types.Add(card.levelModel!.gameType);
        }
        // The first level of the Ford is the off-road drive whose HUD once said CHECKPOINTS.
        Assert.True(types.Count >= 3, string.Join(", ", types));
    }

    [Fact]
    public void unlock_all_opens_every_icon_and_every_start()
    {
        GameSettings.unlockAll = true;
        openMenu();
        Assert.All(Enumerable.Range(0, 6), i => Assert.NotEqual("Locked", icon(i).iconTitle!.Text));

        // Starts the last level through the icon itself, without a touch.
        icon(5).startMission();
        Assert.Same(Levels.instance.getByIndex(5), GameManager.instance.currentLevel);
    }

    [Fact]
    public void a_locked_icon_plays_the_failure_sound_and_starts_nothing()
    {
        openMenu();
        // Whatever was current before, even nothing, must be the same afterwards.
        var before = GameManager.instance.currentLevel;

        tap("LevelsPage", "3");

        Assert.False(MenuInputManager.disableEvents);
        Assert.Same(before, GameManager.instance.currentLevel);
        Assert.Contains(SoundEffects.instance!.buttonClickFail!, soundsPlaying());
    }

    [Fact]
    public void tapping_an_open_icon_background_starts_its_level()
    {
        openMenu();
        // Aims at the background child instead of the icon's own position; a touch there must
        // count for the icon.
        touch(screenOf(onPage("LevelsPage", "0").Transform.Find("Background")!.SceneObject));

        Assert.True(MenuInputManager.disableEvents);
        Assert.Same(Levels.instance.getByIndex(0), GameManager.instance.currentLevel);
        Assert.Contains(SoundEffects.instance!.buttonClick2!, soundsPlaying());
    }

    /// <summary>
    /// A name that is not a number gives index 0 instead of failing. The index is ready as soon as
    /// the component has been added, without a frame.
    /// </summary>
    [Theory]
    [InlineData("4", 4)]
    [InlineData("start", 0)]
    public void an_icon_index_is_its_name_as_a_number(string name, int index)
    {
        var o = new SceneObject(name);
        Assert.Equal(index, o.AddComponent<MissionObjectScript>().index);
    }

    [Fact]
    public void in_a_game_scene_only_the_current_level_child_is_switched_on()
    {
        GameManager.instance.setCurrentLevel(3);
        // Leaves only the lines written by the scene loaded below, so they can be counted.
        Log.Clear();
        SceneManager.Register("levels-test", _ =>
        {
            var root = new SceneObject("Levels");
            for (var i = 0; i < 6; i++)
            {
                var child = new SceneObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                child.Transform.SetParent(root.Transform);
                child.AddComponent<MissionObjectScript>();
                // Children 0, 2 and 4 start switched on and the rest off. The manager therefore
                // has to switch 3 on and the even ones off, whatever state it finds.
                child.SetActive(i % 2 == 0);
            }
            root.AddComponent<LevelManager>();
        });
        SceneManager.LoadScene("levels-test");
        host.Step();

        var active = SceneObject.FindIncludingInactive("Levels")!.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name);
        Assert.Equal(["3"], active);
        // A line reads "lock 3 - 0" or "unlock 3 - 3": the current level, then the child. Six
        // children give five locks and one unlock.
        var lines = Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("lock ") || m.StartsWith("unlock ")).ToList();
        Assert.Equal(6, lines.Count);
        Assert.Equal(5, lines.Count(m => m.StartsWith("lock 3 - ")));
        Assert.Equal(["unlock 3 - 3"], lines.Where(m => m.StartsWith("unlock ")));
    }
}
