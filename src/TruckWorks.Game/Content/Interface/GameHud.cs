/*
 * Builds the screen interface of a driving scene from scene objects, with positions given as
 * offsets from an anchor, x to the right and y downwards. Build creates one canvas with a panel
 * each for driving, pause, win, failure and loading, and wires their buttons to UI_Control and
 * PopupMenuScript. The private build methods return the objects that others must refer to, and
 * Build hands these on to the controller's lists, the popup and the steering switcher, so the
 * order of its steps matters. The rate dialog gets a canvas of its own. Small helpers at the end
 * draw buttons, pedals, icons and text plates.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Play;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Services;
using TruckWorks.Game.UserSettings;
using static TruckWorks.Game.Content.Interface.HudStyle;

namespace TruckWorks.Game.Content.Interface;

/// <summary>
/// The interface of a game scene, built in code: the panel controller "UI" with the driving HUD,
/// pause, win, death and loading panels, the touch controls and their input hub, the result
/// popup, and the rate dialog above everything. Laid out for 1280 × 720 and pinned to the
/// screen corners at other sizes. The scene brings its own sound effects and music.
/// </summary>
public static class GameHud
{
    public const string RootName = "UI";
    public const string RateDialogName = "RateDialog";

    /// <summary>Seconds a single-click button keeps its pressed look.</summary>
    public const float ButtonFlashTime = 0.15f;

    /// <summary>
    /// Shared by the camera, lights and reset buttons. Their centres are 94 apart (146, 240, 334),
    /// which leaves a gap of 12 between neighbours; a larger size needs new positions too.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(82, 82);

    /// <summary>Builds the whole interface; returns the "UI" object. The scene must not add another input hub.</summary>
    public static SceneObject Build()
    {
        var root = UiBuilder.Canvas(RootName);
        // The controller is created before any panel is filled, because the build methods below
        // capture it in their click handlers.
        var ui = root.AddComponent<UI_Control>(c =>
        {
            c.activeSprite = ButtonActive;
            c.inactiveSprite = ButtonInactive;
            c.waitTime = ButtonFlashTime;
        });

        // The input hub comes first: its update then runs before the widgets that show its values.
        var logic = new SceneObject("HUD Logic");
        // The logic object hangs from the canvas root and not from a panel, so hiding a panel does
        // not switch off the input hub, the popup or the steering switcher.
        logic.Transform.SetParent(root.Transform, false);
        logic.AddComponent<InputManager>();

        var gameUi = UiBuilder.Panel("GameUI", root);
        // The wheel, the left/right pair and the tilt dial are kept for the ControlTypeSwitcher
        // below; the wheel and the speedometer also go into the controller's item list.
        var (steeringWheel, leftRight, speedometer, tilt) = buildDrivingHud(gameUi, ui);

        var pauseMenu = UiBuilder.Panel("PauseMenu", root);
        var (controlSelector, unitSelector) = buildPauseMenu(pauseMenu, ui);

        // These panels are created empty first and filled further down. The popup needs references
        // to the panels, while the buttons inside them need the popup, so neither side can be
        // finished in one go.
        var winMenu = UiBuilder.Panel("WinMenu", root);
        var deathMenu = UiBuilder.Panel("DeathMenu", root);
        var loadingPanel = UiBuilder.Panel("LoadingPanel", root);

        // The guard is added before the popup exists, so its popup reference is filled in
        // separately once the popup has been created.
        var guard = logic.AddComponent<PausePopupGuard>(g => g.pauseMenu = pauseMenu);
        var popup = logic.AddComponent<PopupMenuScript>(p =>
        {
            p.inputUI = gameUi;
            p.pauseMenu = pauseMenu;
            p.winMenu = winMenu;
            p.deathMenu = deathMenu;
            p.loadingMenu = loadingPanel;
        });
        guard.popup = popup;

        var nextButton = buildWinMenu(winMenu, ui, popup);
        buildDeathMenu(deathMenu, ui, popup);
        var progressBar = buildLoadingPanel(loadingPanel);
        // The popup receives both the button object and its text. The text is found by the child
        // name "Label" given in buildWinMenu; if that name changed, the lookup would yield null
        // and the popup would get no text, without an error here.
        popup.nextLevelButton = nextButton.SceneObject;
        popup.nextLevelButtonUiText = nextButton.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<UiText>();

        // All three steering widgets exist whatever the current setting is, and the switcher holds
        // a reference to each of them.
        logic.AddComponent<ControlTypeSwitcher>(s =>
        {
            s.steeringWheel = steeringWheel;
            s.leftRightButtons = leftRight;
            s.tiltIndicator = tilt;
        });

        ui.panels.AddRange([rect(gameUi), rect(pauseMenu), rect(winMenu), rect(deathMenu), rect(loadingPanel)]);
        // For the two selectors this registers the sliding marker and not the whole row, since
        // optionRow returns its marker. The next button is already a RectTransform and needs no
        // conversion.
        ui.simpleUI_items.AddRange([nextButton, rect(controlSelector), rect(unitSelector), rect(progressBar), rect(steeringWheel), rect(speedometer)]);

        // Must come after the driving HUD is built, because it recolours the images that exist at
        // that moment. The other panels are not searched.
        if (nightWorld()) lightenPlates(gameUi);
        // Hidden only once their contents are built and wired. The driving panel is missing from
        // this list on purpose of the layout: it is the one left showing.
        foreach (var hidden in new[] { pauseMenu, winMenu, deathMenu, loadingPanel }) hidden.SetActive(false);
        // BuildRateDialog returns the canvas, but the key handling needs the panel inside it. The
        // name must match the one used there, as a missing child would throw here.
        var rate = BuildRateDialog().Transform.Find("RatePanel")!.SceneObject;
        // The rate dialog is listed ahead of the panels it covers. The driving and loading panels
        // are left out; the loading panel has no buttons to choose from.
        logic.AddComponent<PanelKeys>(k => k.panels = [rate, pauseMenu, winMenu, deathMenu]);
        return root;
    }

    // The progress box is captioned with the level's mission type, as its card in the menu is.
    private static string progressCaption() =>
        MissionNames.Of(GameManager.instance.currentLevel?.gameType) is { Length: > 0 } name ? name : MissionNames.Of("checkpoints");

    /// <summary>
    /// False when there is no current level or it names no scene. Exists is asked before Get, so a
    /// scene that is not a known world counts as day instead of being looked up.
    /// </summary>
    private static bool nightWorld() =>
        GameManager.instance.currentLevel?.scene is { } scene && Worlds.Exists(scene) && Worlds.Get(scene).Style.Night;

    // A dark plate on a night sky or a dark street is no plate at all: at night they are a lighter slate.
    private static void lightenPlates(SceneObject gameUi)
    {
        // Inactive children are included, so a widget that is hidden at this moment is recoloured
        // too. Only an exact match with the plate colour is changed; images with any other tint
        // keep it.
        foreach (var image in gameUi.GetComponentsInChildren<UiImage>(includeInactive: true))
            if (image.Color == Plate) image.Color = NightPlate;
    }

    /// <summary>The rate dialog on its own canvas above every panel; hidden until a rating is asked for.</summary>
    public static SceneObject BuildRateDialog()
    {
        var canvas = UiBuilder.Canvas(RateDialogName);
        canvas.GetComponent<Canvas>()!.SortOrder = RateDialog.SortOrder;
        var panel = Fill("RatePanel", canvas, Dim, touchable: true);
        var card = AccentCard("RateCard", panel, new Vector2(640, 340));
        var title = Label("Title", card, Center, new Vector2(0, -120), new Vector2(600, 50), RateUsUtil.rateTitle, 40, Accent);
        var message = Label("Message", card, Center, new Vector2(0, -32), new Vector2(600, 90), Wrap(RateUsUtil.rateText, 46), 23, Text);
        // The three buttons get empty click handlers here. The button objects themselves are
        // handed to RateDialog below, together with the two texts.
        var yes = PanelButton("Rate", card, new Vector2(-200, 100), new Vector2(180, 62), RateUsUtil.yesText, Gas, () => { });
        var later = PanelButton("Later", card, new Vector2(0, 100), new Vector2(180, 62), RateUsUtil.laterText, Neutral, () => { });
        var no = PanelButton("No", card, new Vector2(200, 100), new Vector2(180, 62), RateUsUtil.noText, Brake, () => { });
        // Only the panel is switched off. The canvas stays active, and with it the RateDialog
        // component that holds the panel.
        panel.SetActive(false);
        canvas.AddComponent<RateDialog>(d =>
        {
            d.panel = panel;
            d.titleText = title;
            d.messageText = message;
            d.yesButton = yes;
            d.laterButton = later;
            d.noButton = no;
        });
        return canvas;
    }

    /// <summary>
    /// Creates the widgets seen while driving. The pause button calls the controller directly; the
    /// other buttons get no click handler here and carry a UI_Item that states whether they are
    /// clicked, switched or held.
    /// </summary>
    private static (SceneObject Wheel, SceneObject LeftRight, SceneObject Speedometer, SceneObject Tilt) buildDrivingHud(SceneObject gameUi, UI_Control ui)
    {
        // Top left: mission progress, and the arena's health under it.
        var checkpoints = Box("Checkpoints", gameUi, TopLeft, new Vector2(132, 48), new Vector2(224, 72), Plate, Rounded);
        // The caption is worked out once, while the HUD is being built, from the level that is
        // current at that time.
        var cpCaption = Label("Caption", checkpoints, TopCenter, new Vector2(0, 16), new Vector2(210, 20), progressCaption(), 14, SubText);
        var cpText = Label("CheckpointInfo", checkpoints, Center, new Vector2(0, 9), new Vector2(210, 40), "", 32, Text);
        cpText.SceneObject.AddComponent<CheckpointsInfoScript>();
        pill(checkpoints, cpText, cpCaption);

        // The centre lies 82 below that of the progress box and both are 72 high, so a gap of 10
        // stays between them.
        var health = Box("Health", gameUi, TopLeft, new Vector2(132, 130), new Vector2(224, 72), Plate, Rounded);
        var hpCaption = Label("Caption", health, TopCenter, new Vector2(0, 16), new Vector2(210, 20), "HEALTH", 14, SubText);
        var hpObject = Rect("HealthText", health, Center, new Vector2(0, 9), new Vector2(210, 40));
        var hpText = UiBuilder.Text(hpObject, "", 32, Text);
        hpObject.AddComponent<HealthInfoScript>(h => h.initialColor = Text);
        pill(health, hpText, hpCaption);

        // Top centre: the mission clock; under it the information text.
        var timerPill = Box("TimerPill", gameUi, TopCenter, new Vector2(0, 48), new Vector2(210, 72), Plate, Rounded);
        var timerObject = Rect("Timer", timerPill, Center, new Vector2(0, 2), new Vector2(200, 60));
        var timerText = UiBuilder.Text(timerObject, "", 44, Text);
        timerObject.AddComponent<TimerScript>();
        pill(timerPill, timerText);

        var infoPill = Box("InfoPill", gameUi, TopCenter, new Vector2(0, 136), new Vector2(700, 76), Plate, Rounded);
        var infoObject = Rect("InfoText", infoPill, Center, Vector2.Zero, new Vector2(680, 70));
        var infoText = UiBuilder.Text(infoObject, "", 24, Accent);
        infoObject.AddComponent<InfoTextScript>();
        pill(infoPill, infoText);

        // Top right: pause, then the camera, headlight and reset buttons.
        var pauseButton = Box("PauseButton", gameUi, TopRight, new Vector2(-58, 48), new Vector2(76, 76), Plate, Circle, touchable: true);
        Box("Bar", pauseButton, Center, new Vector2(-10, 0), new Vector2(11, 32), Text, Rounded);
        Box("Bar", pauseButton, Center, new Vector2(10, 0), new Vector2(11, 32), Text, Rounded);
        // The counterpart is the RESUME button of the pause card, which calls the same method with
        // false.
        pauseButton.AddComponent<Button>().Clicked += () => ui.pause(true);

        var camera = touchButton("Switch Camera", gameUi, TopRight, new Vector2(-58, 146), ButtonSize, Neutral, UI_Item.Type.SingleClick, 1.08f, "CAMERA");
        cameraIcon(camera);
        var lights = touchButton("Front lights UI", gameUi, TopRight, new Vector2(-58, 240), ButtonSize, Lights, UI_Item.Type.Switchable, 1.0f, "LIGHTS");
        // The relay carries the name "Front lights", which differs from the object's own name, so
        // the two must not be mixed up when renaming.
        lights.AddComponent<HudButtonRelay>(r => r.buttonName = "Front lights");
        lightsIcon(lights);
        var reset = touchButton("Refresh", gameUi, TopRight, new Vector2(-58, 334), ButtonSize, Neutral, UI_Item.Type.SingleClick, 1.08f, "RESET");
        resetIcon(reset);

        // Bottom left: steering, by buttons or by the wheel.
        var leftRight = Rect("LeftRightButtons", gameUi, BottomLeft, new Vector2(175, -108), new Vector2(310, 150));
        // Left and right share one parent so that the switcher can treat them as a single object.
        // At 80 either side of the centre and 144 wide, they leave 16 between them and fit the
        // parent's width of 310.
        var left = touchButton("Left", leftRight, Center, new Vector2(-80, 0), new Vector2(144, 144), Neutral, UI_Item.Type.Holdable, 1.06f, null);
        Triangle("Arrow", left, new Vector2(-4, 0), new Vector2(58, 68), false, Text);
        var right = touchButton("Right", leftRight, Center, new Vector2(80, 0), new Vector2(144, 144), Neutral, UI_Item.Type.Holdable, 1.06f, null);
        Triangle("Arrow", right, new Vector2(4, 0), new Vector2(58, 68), true, Text);

        // The wheel and the tilt dial occupy the same bottom left corner as the left/right
        // buttons, so they would overlap if shown together.
        var wheel = buildSteeringWheel(gameUi);
        var tilt = buildTiltIndicator(gameUi);

        // The horn sits over the pedals, in reach of the right thumb, and leaves the bottom centre to the speed.
        var horn = touchButton("Horn", gameUi, BottomRight, new Vector2(-232, -324), new Vector2(92, 92), Neutral, UI_Item.Type.Holdable, 1.08f, "HORN");
        Box("Magnet", horn, Center, new Vector2(-16, -10), new Vector2(10, 16), Text);
        Triangle("Cone", horn, new Vector2(-1, -10), new Vector2(20, 34), false, Text, tipHeight: 14f);
        Box("Wave", horn, Center, new Vector2(16, -10), new Vector2(4, 14), Text, Rounded);
        Box("Wave", horn, Center, new Vector2(24, -10), new Vector2(4, 24), Text, Rounded);

        // Bottom centre: the speed readout.
        var speedometer = Box("Speedometer", gameUi, BottomCenter, new Vector2(0, -62), new Vector2(220, 96), Plate, Rounded);
        var speed = Label("Speed", speedometer, Center, new Vector2(0, -10), new Vector2(210, 60), "0", 52, Text);
        var unit = Label("Unit", speedometer, Center, new Vector2(0, 31), new Vector2(210, 20), "KM/H", 15, SubText);
        // The readout follows the chosen unit; the scene driver leaves a label with a dial alone.
        speedometer.AddComponent<SpeedometerScript>(s =>
        {
            s.speedUiText = speed;
            s.unitText = unit;
        });

        // Bottom right: the pedals.
        var gas = touchButton("Gas Pedal", gameUi, BottomRight, new Vector2(-82, -132), new Vector2(124, 224), Gas, UI_Item.Type.Holdable, 0.96f, null);
        pedalFace(gas, new Vector2(84, 150), 6, "GAS", g => g.AddComponent<GasPedalScript>());
        var brake = touchButton("Brake", gameUi, BottomRight, new Vector2(-232, -84), new Vector2(146, 124), Brake, UI_Item.Type.Holdable, 0.96f, null);
        // The brake passes no press animation, so its grip gets neither a pedal script nor a scale
        // follower, unlike the gas and reverse pedals.
        pedalFace(brake, new Vector2(110, 64), 3, "BRAKE", null);
        var reverse = touchButton("Reverse Pedal", gameUi, BottomRight, new Vector2(-232, -214), new Vector2(146, 104), Reverse, UI_Item.Type.Holdable, 0.96f, null);
        pedalFace(reverse, new Vector2(110, 44), 2, "REVERSE", g => g.AddComponent<ReversePedalScript>());

        // All four values have the same type, so a swapped order would still compile and hand the
        // wrong widget to the switcher.
        return (wheel, leftRight, speedometer, tilt);
    }

    /// <summary>Tilt steering has no control on screen: a small dial in the steering corner shows how far it steers.</summary>
    private static SceneObject buildTiltIndicator(SceneObject gameUi)
    {
        var dial = Box("TiltIndicator", gameUi, BottomLeft, new Vector2(96, -84), new Vector2(120, 120), new Color32(20, 24, 34, 150), Circle);
        Box("Centre", dial, Center, new Vector2(0, -46), new Vector2(6, 14), SubText, Rounded);
        Label("Caption", dial, Center, new Vector2(0, 4), new Vector2(110, 22), "TILT", 15, Text);
        // Turns with the steering like a wheel would; the dot on its rim shows the turn.
        var turn = Rect("Turn", dial, Center, Vector2.Zero, new Vector2(120, 120));
        // This object has no image of its own. It only supplies the rotation that the marker below
        // reads through its wheel reference.
        turn.AddComponent<SteeringWheelScript>();
        // The dot is a child of the dial and not of the turning object. It starts at the top, 42
        // from the centre, the same distance as the marker's radius; with its own radius of 10 it
        // stays inside the dial's 60.
        var dot = Box("Marker", dial, Center, new Vector2(0, -42), new Vector2(20, 20), Accent, Circle);
        dial.AddComponent<WheelRimMarker>(m =>
        {
            m.wheel = turn.Transform;
            m.marker = rect(dot);
            m.radius = 42f;
        });
        return dial;
    }

    /// <summary>
    /// Builds two layers: the returned outer object takes the touch and carries the scripts, while
    /// the inner face holds the artwork and is the transform given to SteeringWheel to turn.
    /// </summary>
    private static SceneObject buildSteeringWheel(SceneObject gameUi)
    {
        var wheel = Rect("SteeringWheel", gameUi, BottomLeft, new Vector2(178, -172), new Vector2(280, 280));
        // The whole disc takes the touch; a finger on the rim or the hub turns it alike.
        UiBuilder.Image(wheel, Color32.Clear, Circle);
        var face = Rect("Wheel Image", wheel, Center, Vector2.Zero, new Vector2(280, 280));
        Box("Rim", face, Center, Vector2.Zero, new Vector2(280, 280), new Color32(190, 198, 214, 215), Circle);
        Box("Inner", face, Center, Vector2.Zero, new Vector2(222, 222), new Color32(20, 24, 34, 170), Circle);
        Box("Hub", face, Center, Vector2.Zero, new Vector2(84, 84), new Color32(120, 136, 164, 230), Circle);
        Label("Caption", face, Center, Vector2.Zero, new Vector2(84, 30), "STEER", 15, Text);
        // The rim runs from 111 to 140 from the centre (half of 222 and of 280). At a radius of
        // 125 and 30 across, the marker covers 110 to 140 and so sits on the rim. The radius set
        // below must stay in step with this position.
        var marker = Box("RimMarker", face, Center, new Vector2(0, -125), new Vector2(30, 30), Accent, Circle);
        var steering = wheel.AddComponent<SteeringWheel>(s =>
        {
            s.wheel = face.Transform;
            s.maxAngle = 180f;
            s.sensetivity = 1.2f;
        });
        wheel.AddComponent<WheelRimMarker>(m =>
        {
            // Reads back the face assigned just above; this relies on the setup callback having
            // run before AddComponent returns.
            m.wheel = steering.wheel;
            m.marker = rect(marker);
            m.radius = 125f;
        });
        return wheel;
    }

    /// <summary>
    /// Fills the pause panel and returns the sliding markers of the two option rows, which Build
    /// registers with the controller.
    /// </summary>
    private static (SceneObject Control, SceneObject Unit) buildPauseMenu(SceneObject pauseMenu, UI_Control ui)
    {
        Fill("Dim", pauseMenu, Dim, touchable: true);
        var card = AccentCard("PauseCard", pauseMenu, new Vector2(700, 572));
        Label("Title", card, Center, new Vector2(0, -228), new Vector2(600, 56), "PAUSED", 46, Text);
        PanelButton("GraphicsButton", card, new Vector2(236, -228), new Vector2(170, 50), "GRAPHICS", Neutral, () => GraphicsSettingsPanel.Show(), 20);
        PanelButton("SoundButton", card, new Vector2(-236, -228), new Vector2(170, 50), "SOUND", Neutral, () => SoundSettingsPanel.Show(), 20);

        Label("ControlsCaption", card, Center, new Vector2(0, -150), new Vector2(600, 24), "CONTROLS", 17, SubText);
        // The stored setting counts from 1 and the options from 0, hence the minus 1: a value of 2
        // preselects BUTTONS at index 1. The captions must therefore keep the order of the
        // setting's values. On a click the controller receives the index counted from 0.
        var control = optionRow(card, "ControlTypeSelector", new Vector2(0, -106), ["TILT", "BUTTONS", "WHEEL"],
            (int)GameSettings.getControlType() - 1, ui.ChangeControlType);

        Label("UnitsCaption", card, Center, new Vector2(0, -40), new Vector2(600, 24), "SPEED UNITS", 17, SubText);
        var unit = optionRow(card, "UnitSelector", new Vector2(0, 4), ["KM/H", "MPH"],
            (int)GameSettings.getSpeedUnits() - 1, ui.ChangeSpeedUnit);

        var keys = Label("Keys", card, Center, new Vector2(0, 66), new Vector2(660, 40), "", 14, SubText);
        keys.SceneObject.AddComponent<KeyHintsLabel>(k => k.text = keys);
        // Show has an optional callback parameter, so it cannot be passed directly as an Action
        // and is wrapped in a lambda. No callback is given: the page opens over the pause panel,
        // which stays as it is.
        PanelButton("ControlsButton", card, new Vector2(0, 122), new Vector2(260, 48), "KEYS & GAMEPAD", Neutral, () => ControlsPanel.Show(), 20);
        ghostSwitch(card, new Vector2(236, 122));

        PanelButton("ResumeButton", card, new Vector2(-212, 196), new Vector2(196, 68), "RESUME", Gas, () => ui.pause(false));
        PanelButton("RestartButton", card, new Vector2(0, 196), new Vector2(196, 68), "RESTART", Neutral, ui.Restart);
        PanelButton("MenuButton", card, new Vector2(212, 196), new Vector2(196, 68), "MENU", Neutral, ui.MenuButton);
        return (control, unit);
    }

    /// <summary>A row of options with the sliding marker behind their captions.</summary>
    private static SceneObject optionRow(SceneObject card, string selectorName, Vector2 position, string[] captions, int selected, Action<int> choose)
    {
        const float optionWidth = 196f;
        const float optionHeight = 56f;
        // Three options give 3 × 196 + 12 = 600, two give 404. The extra 12 is the margin around
        // the options, matching the 12 added to the height.
        var rowWidth = captions.Length * optionWidth + 12f;
        var row = Box(selectorName + " Row", card, Center, position, new Vector2(rowWidth, optionHeight + 12f), new Color32(8, 10, 16, 200), Rounded);

        // Centres the options around the middle of the row: three land at -196, 0 and 196, two at
        // -98 and 98. The division must be in floats, or two options would be placed at 0 and 196.
        float xOf(int i) => (i - (captions.Length - 1) / 2f) * optionWidth;
        // A setting outside the list falls back to the nearest option, so a stored 0, arriving as
        // -1, selects the first. At least one caption is required, as Clamp throws when its upper
        // limit is below the lower.
        var start = Math.Clamp(selected, 0, captions.Length - 1);
        // Created before the options so that they are drawn over it and their captions stay
        // readable.
        var marker = Box(selectorName, row, Center, new Vector2(xOf(start), 0), new Vector2(optionWidth - 8f, optionHeight), new Color32(232, 138, 18), Rounded);

        var options = new Transform[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            // The handler needs its own copy. A for loop has a single variable for all passes, so
            // capturing i would make each option report captions.Length.
            var index = i;
            var option = Box(captions[i] + " Option", row, Center, new Vector2(xOf(i), 0), new Vector2(optionWidth - 8f, optionHeight), Color32.Clear, touchable: true);
            Label("Caption", option, Center, Vector2.Zero, new Vector2(optionWidth, optionHeight), captions[i], 22, Text);
            option.AddComponent<Button>().Clicked += () => choose(index);
            options[i] = option.Transform;
        }
        marker.AddComponent<OptionSelectorScript>(s =>
        {
            s.options = options;
            // The same index that placed the marker, so it starts out resting at its destination.
            s.destination = start;
        });
        return marker;
    }

    /// <summary>
    /// Fills the win panel and returns the next button, whose object and text Build passes to the
    /// popup.
    /// </summary>
    private static RectTransform buildWinMenu(SceneObject winMenu, UI_Control ui, PopupMenuScript popup)
    {
        Fill("Dim", winMenu, Dim, touchable: true);
        var card = AccentCard("WinCard", winMenu, new Vector2(680, 500));
        Label("Title", card, Center, new Vector2(0, -198), new Vector2(620, 56), "LEVEL COMPLETE", 42, Accent);

        var stars = new Transform[3];
        // Position and size of each star from left to right; the middle one is larger (128 against
        // 100) and sits 16 higher.
        var slots = new[] { (new Vector2(-128, -100), 100f), (new Vector2(0, -116), 128f), (new Vector2(128, -100), 100f) };
        for (var i = 0; i < 3; i++)
        {
            var (pos, size) = slots[i];
            // Each star is drawn over a dark slot of the same shape and place, so a star that
            // stays hidden leaves its empty slot visible.
            Box("StarSlot", card, Center, pos, new Vector2(size, size), new Color32(56, 62, 78), Star);
            var star = Box("Star", card, Center, pos, new Vector2(size, size), new Color32(255, 198, 40), Star);
            star.SetActive(false);
            stars[i] = star.Transform;
        }
        winMenu.AddComponent<StarsManager>(s => s.stars = stars);

        var infoObject = Rect("InfoText", card, Center, new Vector2(0, -16), new Vector2(620, 56));
        UiBuilder.Text(infoObject, "", 21, SubText);
        infoObject.AddComponent<InfoTextScript>();

        var next = Rect("NextButton", card, Center, new Vector2(0, 72), new Vector2(460, 80));
        UiBuilder.Image(next, Gas, Rounded);
        // The first text of the button is the one that names the next level.
        Label("Label", next, Center, new Vector2(0, 11), new Vector2(440, 40), "", 27, Text);
        Label("Caption", next, Center, new Vector2(0, -22), new Vector2(440, 18), "NEXT LEVEL", 14, new Color32(220, 255, 230));
        // The loading panel is shown first, so it is already up when the controller is asked to
        // change the level. The other buttons on this card that leave the scene keep the same
        // order.
        next.AddComponent<Button>().Clicked += () =>
        {
            popup.showLoadingMenu();
            ui.nextLevel();
        };

        PanelButton("RestartButton", card, new Vector2(-214, 178), new Vector2(196, 64), "RESTART", Neutral, () =>
        {
            popup.showLoadingMenu();
            ui.Restart();
        });
        watchReplayButton(card, new Vector2(0, 178), ui, popup);
        PanelButton("MenuButton", card, new Vector2(214, 178), new Vector2(196, 64), "MENU", Neutral, () =>
        {
            popup.showLoadingMenu();
            ui.MenuButton();
        });
        return rect(next);
    }

    private static void buildDeathMenu(SceneObject deathMenu, UI_Control ui, PopupMenuScript popup)
    {
        Fill("Dim", deathMenu, Dim, touchable: true);
        var card = AccentCard("DeathCard", deathMenu, new Vector2(680, 380));
        Label("Title", card, Center, new Vector2(0, -128), new Vector2(620, 56), "LEVEL FAILED", 42, Brake);
        // Left empty here and handed to DeathPopupScript as its failure text.
        var reason = Label("FailureText", card, Center, new Vector2(0, -42), new Vector2(620, 56), "", 36, Text);
        Label("Hint", card, Center, new Vector2(0, 10), new Vector2(620, 26), "Try again or pick another level", 18, SubText);
        deathMenu.AddComponent<DeathPopupScript>(d => d.failureText = reason);

        PanelButton("RestartButton", card, new Vector2(-214, 108), new Vector2(196, 66), "RESTART", Gas, () =>
        {
            popup.showLoadingMenu();
            ui.Restart();
        });
        watchReplayButton(card, new Vector2(0, 108), ui, popup);
        PanelButton("MenuButton", card, new Vector2(214, 108), new Vector2(196, 66), "MENU", Neutral, () =>
        {
            popup.showLoadingMenu();
            ui.MenuButton();
        });
    }

    /// <summary>The ghost of the best run on or off (from the next run).</summary>
    private static void ghostSwitch(SceneObject card, Vector2 position)
    {
        // Reads the setting on each call, so one function serves both the first caption and the
        // one after a click.
        static string caption() => GhostTruck.enabledInSettings ? "GHOST: ON" : "GHOST: OFF";
        // Declared before the button because the click handler captures it, and assigned after,
        // when the button's text exists. If the text is not found, a click still flips the setting
        // and only the caption stays as it was.
        UiText? label = null;
        var button = PanelButton("GhostButton", card, position, new Vector2(170, 50), caption(), Neutral, () =>
        {
            GhostTruck.enabledInSettings = !GhostTruck.enabledInSettings;
            if (label != null) label.Text = caption();
        }, 20);
        label = button.SceneObject.Transform.Find("Caption")?.SceneObject.GetComponent<UiText>();
    }

    /// <summary>"Watch replay": the run that just ended, played back from its recording.</summary>
    private static void watchReplayButton(SceneObject card, Vector2 position, UI_Control ui, PopupMenuScript popup)
    {
        var button = PanelButton("WatchReplayButton", card, position, new Vector2(196, 64), "Watch replay", Neutral, () =>
        {
            // Checked before the loading panel is raised; without a recording there is nothing to
            // play, and the player would be left looking at that panel.
            if (RunRecorder.Last == null) return;
            popup.showLoadingMenu();
            ui.WatchReplay();
        });
        // The component sits on the card and not on the button it hides. On the button it would be
        // switched off along with it and could not bring it back.
        card.AddComponent<WatchReplayShown>(w => w.button = button.SceneObject);
    }

    /// <summary>
    /// "Watch replay" shows only when the run just ended was recorded (the arena records none);
    /// checked while its panel is up, as the recording may end after the panel opened.
    /// </summary>
    public sealed class WatchReplayShown : Behaviour
    {
        public SceneObject? button;

        /// <summary>
        /// Runs the check at once on enabling, so the button's state does not wait for the next
        /// update.
        /// </summary>
        protected override void OnEnable() => Update();

        protected override void Update() => button?.SetActive(RunRecorder.Last != null);
    }

    private static SceneObject buildLoadingPanel(SceneObject loadingPanel)
    {
        Fill("Backdrop", loadingPanel, new Color32(12, 14, 20), touchable: true);
        Label("Title", loadingPanel, Center, new Vector2(0, -48), new Vector2(600, 56), "LOADING...", 40, Text);
        var bar = Box("ProgressBar", loadingPanel, Center, new Vector2(0, 22), new Vector2(640, 26), new Color32(44, 50, 66), Rounded);
        var fill = Fill("Fill", bar, Accent, Rounded);
        var slider = bar.AddComponent<Slider>(s =>
        {
            // The bar only displays progress, so the player cannot drag it.
            s.Interactable = false;
            s.Fill = fill.GetComponent<UiImage>();
        });
        slider.SetValueWithoutNotify(0f);
        bar.AddComponent<ProgressBar>(p => p.slider = slider);
        return bar;
    }

    /// <summary>A HUD touch button: a hit area carrying the item, its plate (first child) and an optional caption.</summary>
    private static SceneObject touchButton(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color32 color, UI_Item.Type type, float sizeChange, string? caption)
    {
        var o = Rect(name, parent, anchor, position, size);
        // The image is fully transparent but covers the whole button, giving it a touch area of
        // the full size whatever the plate inside looks like.
        UiBuilder.Image(o, Color32.Clear);
        // Has to remain the first child, so captions and icons are added after it.
        var plate = UiBuilder.Panel("Plate", o);
        UiBuilder.Image(plate, color, ButtonInactive);
        // The steering buttons and pedals pass null: the former show only an arrow, and the latter
        // get a larger caption from pedalFace.
        if (caption != null)
            Label("Caption", o, BottomCenter, new Vector2(0, -14), new Vector2(size.X, 18), caption, 13, Text);
        o.AddComponent<UI_Item>(i =>
        {
            i.type = type;
            i.sizeChange = sizeChange;
        });
        return o;
    }

    /// <summary>Grip bars and a caption on a pedal; the bars squash with the pedal's press animation.</summary>
    private static void pedalFace(SceneObject pedal, Vector2 gripSize, int bars, string caption, Action<SceneObject>? pressAnimation)
    {
        var grip = Rect("Grip", pedal, Center, new Vector2(0, -12), gripSize);
        // The height of one ridge with its gap. The gas pedal has 150 / 6 = 25 per step and a
        // ridge thickness of 0.45 × 25 = 11.25. The ridges are anchored at the middle of each step
        // as a fraction of the grip's height. A count of zero would draw none.
        var step = gripSize.Y / bars;
        for (var i = 0; i < bars; i++)
            Box("Ridge", grip, new Vector2(0.5f, (i + 0.5f) / bars), Vector2.Zero, new Vector2(gripSize.X, step * 0.45f), Grip, Rounded);
        // The animation goes on the grip, so the ridges, being its children, move with it, while
        // the caption belongs to the pedal and keeps its shape.
        if (pressAnimation != null)
        {
            pressAnimation(grip);
            grip.AddComponent<UiScaleFollower>();
        }
        var size = pedal.GetComponent<RectTransform>()!.SizeDelta;
        Label("Caption", pedal, BottomCenter, new Vector2(0, -18), new Vector2(size.X, 24), caption, 17, Text);
    }

    private static void cameraIcon(SceneObject button)
    {
        Box("Body", button, Center, new Vector2(0, -8), new Vector2(42, 28), Text, Rounded);
        Box("Finder", button, Center, new Vector2(-10, -25), new Vector2(14, 8), Text);
        Box("Lens", button, Center, new Vector2(0, -8), new Vector2(18, 18), new Color32(40, 46, 60), Circle);
    }

    private static void lightsIcon(SceneObject button)
    {
        Box("Lamp", button, Center, new Vector2(-10, -9), new Vector2(26, 30), Text, Circle);
        // The three beams sit at -19, -9 and 1, centred on the lamp's height of -9.
        for (var i = 0; i < 3; i++)
            Box("Beam", button, Center, new Vector2(14, -19 + i * 10), new Vector2(16, 5), Text, Rounded);
    }

    private static void resetIcon(SceneObject button)
    {
        var head = Rect("Head", button, Center, new Vector2(0, -18), new Vector2(30, 18));
        // Created directly and not through Box, so it is excluded from touches by hand; otherwise
        // the arrow could catch a press meant for the button under it.
        UiBuilder.Image(head, Text, new Sprite("arrow", SpriteShape.Arrow)).RaycastTarget = false;
        Box("Stem", button, Center, new Vector2(0, -3), new Vector2(10, 14), Text);
        Box("Ground", button, Center, new Vector2(0, 8), new Vector2(36, 5), Text, Rounded);
    }

    /// <summary>
    /// Links a text to the graphics that form its backdrop: the plate's image first, then any
    /// captions. The text itself is not part of that list, and a plate without captions passes its
    /// image alone.
    /// </summary>
    private static void pill(SceneObject backdrop, UiText text, params UiText[] captions)
    {
        var graphics = new List<Graphic> { backdrop.GetComponent<UiImage>()! };
        graphics.AddRange(captions);
        backdrop.AddComponent<TextPill>(p =>
        {
            p.text = text;
            p.backdrop = graphics.ToArray();
        });
    }

    /// <summary>
    /// The exclamation mark only silences the compiler; an object without a RectTransform would
    /// yield null, so call this only for interface objects.
    /// </summary>
    private static RectTransform rect(SceneObject o) => o.GetComponent<RectTransform>()!;
}
