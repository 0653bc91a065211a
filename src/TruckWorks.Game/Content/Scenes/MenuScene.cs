/*
 * Builds the whole main menu in code: the showroom, the truck carousel and the pages of buttons
 * laid out in front of the camera. The build step first creates empty page objects, then the
 * carousel and the managers, and last fills the pages, since their buttons need those managers as
 * targets. Widgets are placed in a 1280 by 720 layout centred on 640, 360, and a lift decides
 * which one lies in front. Texts and symbols that depend on the player's progress start empty or
 * hidden, and their references go to the scripts that update them.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>
/// The menu scene "menu": a lit garage showroom with the truck carousel on a round stage, and
/// the pages of touchable buttons in front of the camera — cars, levels, free mode, loading,
/// and the desktop's settings, services and "Quit?" pages.
/// </summary>
public static class MenuScene
{
    public const string Name = "menu";

    public static readonly Vector3 CameraPosition = new(0f, 3.1f, 12.5f);
    public static readonly Vector3 CameraTarget = new(0f, 2.0f, 0f);
    /// <summary>
    /// The height is shared by the stage disc, its rim and the slides, so changing Y moves them
    /// together. X and Z reach only the slides and the aim of the spotlights; the disc and rim stay
    /// at the centre of the room.
    /// </summary>
    public static readonly Vector3 StagePosition = new(0f, 0.35f, 0f);

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// The order of steps matters: pages before the managers that refer to them, the carousel
    /// before the page manager, and the managers before the buttons that report to them.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Kept single instances first: later copies of them remove themselves.
        new SceneObject("NativeController").AddComponent<NativeController>();
        AudioObjects.CreateMusic();
        AudioObjects.CreateSoundEffects();
        new SceneObject("PlayServices").AddComponent<PlayServiceUtilScript>();

        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraTarget);
        camera.AddComponent<Camera>(c =>
        {
            // Taken from MenuWidgets, which also lays out the button planes, so there is one value
            // to change.
            c.FieldOfView = MenuWidgets.FieldOfView;
            c.FarClip = 200f;
            c.BackgroundColor = new Color32(18, 20, 26);
        });
        camera.AddComponent<MenuCameraFit>();
        new SceneObject("MenuInput").AddComponent<MenuInputManager>();

        Showroom();

        // Only the trucks page begins active. The others are filled while inactive and wait for a
        // manager to show them.
        var pages = new SceneObject("Pages");
        var cars = Page(pages, "CarsPage", true);
        var levels = Page(pages, "LevelsPage", false);
        var free = Page(pages, "FreeModePage", false);
        var loading = Page(pages, "LoadingPage", false);
        var settings = Page(pages, "SettingsPage", false);
        var services = Page(pages, "ServicesPage", false);
        var quit = Page(pages, "QuitPage", false);

        // The carousel starts before the page manager: the page manager then sees the chosen truck.
        var carousel = CarsPage(cars, camera.Transform, out var carsUi);
        var manager = new SceneObject("MenuPageManager").AddComponent<MenuPageManager>(m =>
        {
            m.carsPage = cars;
            m.levelsPage = levels;
            m.freeModePage = free;
            m.loadingPage = loading;
        });
        // Needs the page manager made just above, and is itself the target of the buttons on the
        // settings, services and quit pages.
        var desktop = new SceneObject("DesktopPages").AddComponent<MenuDesktopPages>(d =>
        {
            d.pageManager = manager;
            d.settingsPage = settings;
            d.servicesPage = services;
            d.quitPage = quit;
        });
        new SceneObject("MenuNavigator").AddComponent<MenuNavigator>(n => n.back = desktop.back);

        // The trucks page is built in two halves. CarsPage must run before the managers exist, yet
        // the buttons need them as targets, so it passes its button plane out and the buttons are
        // added here.
        CarsPageButtons(carsUi, carousel, manager, desktop);
        LevelsPage(levels, camera.Transform, manager);
        FreeModePage(free, camera.Transform, manager);
        LoadingPage(loading, camera.Transform, manager);
        SettingsPage(settings, camera.Transform, desktop);
        ServicesPage(services, camera.Transform, desktop);
        QuitPage(quit, camera.Transform, desktop);
        // Shown only when the boot step reports a problem. The strip belongs to no page, so
        // switching pages does not hide it. Its lift of 0.5 is above the 0.46 of the loading bar,
        // the highest lift used on the pages.
        if (GameBoot.StorageProblem is { } problem)
        {
            var notice = MenuWidgets.Plane(new SceneObject("Storage Notice"), camera.Transform);
            MenuWidgets.Panel(notice, "Box", 640, 700, 1280, 40, new Color32(120, 30, 24, 255), 0.5f);
            MenuWidgets.Label(notice, "Text", problem, 640, 700, 20, Color32.White, lift: 0.52f);
        }
    }

    /// <summary>
    /// The page takes its parent's frame without an offset of its own, so its contents are placed
    /// as if directly in the scene.
    /// </summary>
    private static SceneObject Page(SceneObject parent, string name, bool active)
    {
        var page = new SceneObject(name);
        page.Transform.SetParent(parent.Transform, false);
        page.SetActive(active);
        return page;
    }

    /// <summary>Floor, walls, the round stage and its lights.</summary>
    private static void Showroom()
    {
        // Render settings are static, so light and fog are set outright and do not depend on which
        // scene ran before.
        RenderSettings.AmbientColor = new Color32(70, 74, 86);
        RenderSettings.Fog = false;

        var sun = new SceneObject("Key Light");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.35f, -1f, -0.55f), Vector3.UnitY);
        sun.AddComponent<Light>(l => { l.Intensity = 0.75f; l.Color = new Color32(255, 240, 222); });

        var room = new SceneObject("Garage");
        var floor = new MeshBuilder();
        const int cells = 20;
        const float size = 64f;
        // Twenty cells across 64 make tiles of 3.2, running from -32 to 32 on both axes.
        var step = size / cells;
        for (var x = 0; x < cells; x++)
        for (var z = 0; z < cells; z++)
        {
            // Neighbouring tiles differ in the parity of x + z: tile 0,0 is light, 1,0 is dark and
            // 1,1 is light again.
            var c = (x + z) % 2 == 0 ? new Color32(58, 60, 66) : new Color32(50, 52, 58);
            float x0 = -size / 2f + x * step, z0 = -size / 2f + z * step;
            // The corners run counter-clockwise as seen from above, which makes the face point up.
            // In the reverse order it would point down, away from the camera.
            floor.AddQuad(new Vector3(x0, 0, z0 + step), new Vector3(x0 + step, 0, z0 + step), new Vector3(x0 + step, 0, z0), new Vector3(x0, 0, z0), c);
        }
        Solid(room, "Floor", floor.Build("Floor"), new Color32(255, 255, 255), castShadows: false);

        var walls = new MeshBuilder();
        var wall = new Color32(74, 80, 92);
        var rib = new Color32(96, 102, 116);
        // Boxes are given by centre and full size, so a height of 14 centred at 7 stands on the
        // floor. Depths are stepped towards the camera: the wall's face is at z = -13.8, the ribs
        // reach -13.55 and the door panels -13.4, so each layer shows in front of the last.
        walls.AddBox(new Vector3(0, 7f, -14f), new Vector3(64f, 14f, 0.4f), wall);
        // Fifteen ribs, 4 apart, from x = -28 to x = 28.
        for (var i = -7; i <= 7; i++) walls.AddBox(new Vector3(i * 4f, 7f, -13.7f), new Vector3(0.35f, 14f, 0.3f), rib);
        walls.AddBox(new Vector3(0, 0.25f, -13.6f), new Vector3(64f, 0.5f, 0.5f), new Color32(230, 150, 20));
        // The side walls run from z = -15 to z = 15, so the camera at z = 12.5 stands between
        // them.
        walls.AddBox(new Vector3(-26f, 7f, 0f), new Vector3(0.4f, 14f, 30f), wall);
        walls.AddBox(new Vector3(26f, 7f, 0f), new Vector3(0.4f, 14f, 30f), wall);
        // Garage door panels behind the stage.
        for (var k = 0; k < 6; k++) walls.AddBox(new Vector3(0, 1.2f + k * 1.1f, -13.5f), new Vector3(14f, 1f, 0.2f), new Color32(128, 134, 146));
        Solid(room, "Walls", walls.Build("Walls"), Color32.White, castShadows: false);

        var stage = new SceneObject("Stage");
        stage.Transform.SetParent(room.Transform, false);
        stage.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MenuWidgets.Disc("Stage", 6.2f, StagePosition.Y, 72, new Color32(150, 154, 164), new Color32(60, 62, 70));
            r.Material = new Material("Stage", Color32.White);
            r.CastShadows = false;
        });
        var rim = new SceneObject("Stage Rim");
        rim.Transform.SetParent(room.Transform, false);
        // The ring mesh is made upright, as the brand circle uses it. A quarter turn about X turns
        // its front from +Z to +Y, so it lies flat.
        rim.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        // Raised 0.01 above the stage so that the two surfaces do not flicker.
        rim.Transform.LocalPosition = new Vector3(0, StagePosition.Y + 0.01f, 0);
        rim.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MenuWidgets.Ring("Stage Rim", 6.25f, 0.12f, 0, MenuWidgets.Accent, MenuWidgets.Accent);
            r.Material = new Material("Stage Rim", Color32.White) { Emission = 0.9f };
            r.CastShadows = false;
        });

        // Two warm lights stand on the camera's side and a cool one behind the stage, which sets
        // the truck's outline off from the dark wall. All of them aim 1 above the stage, at the
        // truck's body and not at its wheels.
        foreach (var (x, z, colour) in new[] { (-5.5f, 5f, new Color32(255, 236, 210)), (5.5f, 5f, new Color32(255, 236, 210)), (0f, -6f, new Color32(200, 220, 255)) })
        {
            var spot = new SceneObject("Stage Spot");
            spot.Transform.Position = new Vector3(x, 9f, z);
            spot.Transform.LookAt(StagePosition + new Vector3(0, 1f, 0));
            spot.AddComponent<Light>(l =>
            {
                l.Type = LightType.Spot;
                l.Range = 24f;
                l.SpotAngle = 48f;
                l.Intensity = 1.5f;
                l.Color = colour;
                l.Shadows = LightShadows.None;
            });
        }
    }

    /// <summary>
    /// The object itself stays at the parent's origin, so where a part appears is decided entirely
    /// by the vertices of its mesh.
    /// </summary>
    private static void Solid(SceneObject parent, string name, Mesh mesh, Color32 color, bool castShadows)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(name, color);
            r.CastShadows = castShadows;
        });
    }

    /// <summary>The carousel with one slide per truck, the brand circle, the lock and the labels.</summary>
    private static Menu3DObjectSelectorController CarsPage(SceneObject page, Transform camera, out SceneObject ui)
    {
        var circle = new SceneObject("Brand Circle");
        circle.Transform.SetParent(page.Transform, false);
        // Stands behind the stage, whose back edge is at z = -6.2, and in front of the garage
        // door. With radius 5.2 around height 3.6 the ring dips 1.6 below the floor, so it is seen
        // as an arch.
        circle.Transform.Position = new Vector3(0, 3.6f, -9f);
        circle.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MenuWidgets.Ring("Brand Circle", 5.2f, 0.28f, 24, new Color32(60, 66, 80), MenuWidgets.Accent);
            r.Material = new Material("Brand Circle", Color32.White) { Emission = 0.35f };
            r.CastShadows = false;
        });
        var rotate = circle.AddComponent<RotateScript>(r => r.z = true);

        var carouselObject = new SceneObject("Carousel");
        carouselObject.Transform.SetParent(page.Transform, false);
        foreach (var name in Vehicles.instance.getVehicleNames())
        {
            // The slide carries the truck's name as its object name, so the name must stay the one
            // that Vehicles lists.
            var slide = new SceneObject(name);
            slide.Transform.SetParent(carouselObject.Transform, false);
            // All slides share this one place, which is why each is switched off below; otherwise
            // the trucks would stand inside one another.
            slide.Transform.Position = StagePosition;
            slide.AddComponent<MenuSlideEffect>(s => s.startPosition = StagePosition);
            var model = TruckShowroomModels.Build(name, slide.Transform);
            // The turning sits on the model and the sliding on its parent, so neither overwrites
            // the other's movement. At 14 degrees a second a full turn takes about 26 seconds.
            model.AddComponent<Turntable>(t => t.DegreesPerSecond = 14f);
            model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.6f);
            slide.SetActive(false);
        }

        // Handed back through the out parameter, because CarsPageButtons later adds its widgets to
        // the same plane.
        ui = MenuWidgets.Plane(page, camera);
        var title = MenuWidgets.Label(ui, "Truck Title", "", 640, 78, 52, MenuWidgets.Ink);
        // The brand sits on a plate: the brand circle's marks turn behind it in the same colour.
        MenuWidgets.Panel(ui, "Brand Plate", 640, 30, 230, 36, new Color32(30, 34, 44, 255));
        var brand = MenuWidgets.Label(ui, "Brand Title", "", 640, 30, 26, MenuWidgets.Accent);
        var lockText = MenuWidgets.Label(ui, "Lock Text", "", 640, 128, 32, new Color32(255, 96, 80));
        var lockImage = new SceneObject("Locked Image");
        lockImage.Transform.SetParent(ui.Transform, false);
        lockImage.Transform.LocalPosition = MenuWidgets.At(640, 186, 0.05f);
        lockImage.AddComponent<MeshRenderer>(r =>
        {
            // Unit converts layout sizes to world sizes, so 56 here is on the same scale as the
            // positions and panels.
            r.Mesh = MenuWidgets.Padlock("Padlock", 56 * MenuWidgets.Unit, new Color32(220, 60, 50), new Color32(210, 214, 222));
            r.Material = MenuWidgets.Flat("Padlock", Color32.White);
        });
        lockImage.AddComponent<SizeChangeAnimationScript>(s => { s.scaleSize = new Vector3(0.08f); s.scaleSpeed = 0.05f; });
        // Hidden at first; the carousel receives the reference below and decides when a lock is
        // shown.
        lockImage.SetActive(false);
        MenuWidgets.Label(ui, "Logo Truck", "TRUCK", 30, 36, 40, MenuWidgets.Ink, TextAnchor.MiddleLeft);
        MenuWidgets.Label(ui, "Logo Works", "WORKS", 168, 36, 40, MenuWidgets.Accent, TextAnchor.MiddleLeft);

        var carousel = carouselObject.AddComponent<Menu3DObjectSelectorController>(c =>
        {
            c.title = title;
            c.lockText = lockText;
            c.brandTitle = [brand];
            c.lockedImage = lockImage;
            c.brandCircleController = rotate;
        });

        // Dragging over the stage swipes the carousel.
        var pad = new SceneObject("Swipe Pad");
        pad.Transform.SetParent(page.Transform, false);
        // Stands at z = 2, between the camera and the centre of the stage. It has a collider but
        // no mesh, so it catches drags without being seen.
        pad.Transform.Position = new Vector3(0, 2.5f, 2f);
        // Turned like the camera, so the thin box meets the view squarely instead of at a slant.
        pad.Transform.Rotation = camera.Rotation;
        pad.AddComponent<BoxCollider>(b => b.Size = new Vector3(16f, 6f, 0.2f));
        pad.AddComponent<SlidePadScript>(s =>
        {
            s.notifyObject = carousel;
            s.minInchesToSlide = 1.2f;
        });
        return carousel;
    }

    /// <summary>
    /// Adds the controls to the plane made by CarsPage. Each button gets a name, a caption and a
    /// target: the target is the object that reacts, and the name identifies the button to it. A
    /// caption can be reworded freely, but a changed name must be changed in the target as well.
    /// </summary>
    private static void CarsPageButtons(SceneObject ui, Menu3DObjectSelectorController carousel, MenuPageManager manager, MenuDesktopPages desktop)
    {
        var prev = MenuWidgets.Button(ui, "Prev", "<", 86, 420, 96, 130, carousel, px: 72);
        var next = MenuWidgets.Button(ui, "Next", ">", 1194, 420, 96, 130, carousel, px: 72);
        // The pad is a sibling of the carousel under the page and is found by name. The name must
        // match the one given in CarsPage, or this line throws a null reference.
        var pad = carousel.SceneObject.Transform.Parent!.Find("Swipe Pad")!.SceneObject.GetComponent<SlidePadScript>()!;
        // Set only now, because the two arrow buttons did not exist when the pad was made.
        pad.leftButton = prev;
        pad.rightButton = next;

        var play = MenuWidgets.Button(ui, "NextToLevels", "CHOOSE LEVEL", 640, 640, 330, 80, manager, MenuWidgets.FaceStrong, 34, isDefault: true);
        var online = MenuWidgets.Button(ui, "OnlineStart", "Online Arena", 960, 640, 230, 64, manager);
        MenuWidgets.Button(ui, "FreeModeStart", "Free Mode", 320, 640, 230, 64, manager);
        MenuWidgets.Button(ui, "FreestyleStart", "Freestyle", 1160, 640, 150, 64, manager, px: 22);
        // The carousel was created before these buttons, so it receives them here.
        carousel.nextButton = play;
        carousel.onlineButton = online;

        MenuWidgets.Button(ui, "Settings", "Settings", 100, 120, 170, 50, desktop, px: 22);
        MenuWidgets.Button(ui, "Leaderboard", "Leaderboard", 100, 180, 170, 50, desktop, px: 22);
        MenuWidgets.Button(ui, "Achievements", "Achievements", 100, 240, 170, 50, desktop, px: 22);
        desktop.classicButton = MenuWidgets.Button(ui, "Classic", "Classic", 100, 300, 170, 50, desktop, px: 22);
        MenuWidgets.Button(ui, "Quit", "Quit", 100, 560, 170, 50, desktop, px: 22);

        // Right-aligned at 1250, so a longer number grows leftwards into the space kept between it
        // and the star at 1040.
        var points = MenuWidgets.Label(ui, "Total Stars", "", 1250, 36, 34, MenuWidgets.Accent, TextAnchor.MiddleRight);
        var star = new SceneObject("Points Star");
        star.Transform.SetParent(ui.Transform, false);
        star.Transform.LocalPosition = MenuWidgets.At(1040, 36, 0.03f);
        star.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MenuWidgets.Star("Points Star", 20 * MenuWidgets.Unit, MenuWidgets.Accent);
            r.Material = MenuWidgets.Flat("Points Star", Color32.White);
        });
        manager.totalStarsText = points;

        // The selected truck's ratings.
        MenuWidgets.Panel(ui, "Ratings", 1120, 200, 250, 190, new Color32(24, 28, 36, 255));
        var bars = new ProgressBarScript[4];
        // The order is fixed by the indexes used further down: engine, speed, brakes, then
        // handling, which feeds the controls bar.
        var names = new[] { "Engine", "Speed", "Brakes", "Handling" };
        for (var i = 0; i < 4; i++)
        {
            // Rows are 44 apart, at 130, 174, 218 and 262. The label sits 10 above each row and
            // the bar 10 below, which keeps all four within the plate that spans 105 to 295.
            var y = 130 + i * 44;
            MenuWidgets.Label(ui, names[i] + " Label", names[i], 1008, y - 10, 20, MenuWidgets.Muted, TextAnchor.MiddleLeft, 0.03f);
            MenuWidgets.Panel(ui, names[i] + " Track", 1120, y + 10, 220, 10, new Color32(60, 66, 80), 0.02f);
            // The fill lies 0.01 in front of its track, so the track shows only where the bar is
            // not full.
            var fill = MenuWidgets.Bar(ui, names[i] + " Bar", 1120, y + 10, 220, 10, MenuWidgets.Accent, 0.03f);
            bars[i] = fill.AddComponent<ProgressBarScript>(p => p.type = ProgressBarScript.ProgressType.LineHorizontal);
        }
        ui.AddComponent<ObjectParameterManager>(o =>
        {
            o.engineProgress = bars[0];
            o.speedProgress = bars[1];
            o.brakesProgress = bars[2];
            o.controlsProgress = bars[3];
        });
        // On a dark plate: the lit stage behind it is nearly as light as the text.
        MenuWidgets.Panel(ui, "Hint Plate", 640, 580, 400, 30, new Color32(24, 28, 36, 255));
        MenuWidgets.Label(ui, "Hint", "Drag the truck or use < > to browse", 640, 580, 20, MenuWidgets.Muted);
    }

    /// <summary>Six level icons of the selected truck and the way back.</summary>
    private static void LevelsPage(SceneObject page, Transform camera, MenuPageManager manager)
    {
        var ui = MenuWidgets.Plane(page, camera);
        // The shade reaches 210 past the layout at each side and 140 at top and bottom, so a
        // window of another shape is still covered. The negative lift keeps it behind the page's
        // widgets.
        MenuWidgets.Panel(ui, "Shade", 640, 360, 1700, 1000, new Color32(14, 16, 22, 255), -0.3f);
        MenuWidgets.Label(ui, "Truck Title", "", 640, 60, 44, MenuWidgets.Ink).SceneObject.AddComponent<SelectedTitleScript>();
        MenuWidgets.Label(ui, "Page Title", "Choose a level", 640, 110, 26, MenuWidgets.Accent);
        var grid = new SceneObject("Levels");
        grid.Transform.SetParent(ui.Transform, false);
        for (var i = 0; i < 6; i++)
        {
            // Three columns at 330, 640 and 950, two rows at 280 and 510. Icon 4, for example, has
            // column 1 and row 1, so it lands at 640, 510.
            var x = 330 + (i % 3) * 310;
            var y = 280 + (i / 3) * 230;
            LevelIcon(grid, i, x, y);
        }
        // Added after the loop, so that all six icons already exist under the grid.
        grid.AddComponent<LevelManager>(l => l.isForMenu = true);
        MenuWidgets.Button(ui, "BackToCars", "< Trucks", 110, 660, 180, 56, manager);
    }

    private static void LevelIcon(SceneObject grid, int index, float x, float y)
    {
        const float w = 280, h = 200;
        // The name is the zero-based index, while the number printed on the icon is one higher.
        // The invariant culture keeps the name the same on every system.
        var icon = new SceneObject(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        icon.Transform.SetParent(grid.Transform, false);
        // The icon's own position is the origin of its parts, laid out around the screen centre.
        icon.Transform.LocalPosition = MenuWidgets.At(x, y) - MenuWidgets.At(640, 360);

        const float backgroundLift = 0.04f;
        var background = MenuWidgets.Panel(icon, "Background", 640, 360, w, h, new Color32(46, 54, 70), backgroundLift);
        // The collider is as large as the visible face, so the whole icon can be touched and not
        // just its text.
        background.AddComponent<BoxCollider>(c => c.Size = new Vector3(w * MenuWidgets.Unit, h * MenuWidgets.Unit, 0.06f));
        background.AddComponent<MissionBackgroundScript>();

        var number = MenuWidgets.Label(icon, "Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 640 - 110, 360 - 66, 44, new Color32(255, 255, 255, 90), lift: 0.08f);
        var title = MenuWidgets.Label(icon, "Title", "", 640, 360 + 10, 26, MenuWidgets.Ink, lift: 0.08f);
        // Makes a coloured tag with its text in the middle. All four tags take the same place on
        // the icon, so they would cover one another unless just one is shown.
        SceneObject Symbol(string name, string text, Color32 colour)
        {
            var o = MenuWidgets.Panel(icon, name, 640 + 60, 360 - 62, 140, 34, colour, 0.07f);
            MenuWidgets.Label(o, "Text", text, 640, 360, 20, Color32.White, lift: 0.02f);
            return o;
        }
        var race = Symbol("Race Icon", MissionNames.Of("racing"), new Color32(200, 50, 50));
        var offroad = Symbol("Offroad Icon", MissionNames.Of("offroad"), new Color32(120, 90, 40));
        var checkpoints = Symbol("Checkpoints Icon", MissionNames.Of("checkpoints"), new Color32(40, 120, 200));
        var contract = Symbol("Contract Icon", MissionNames.Of("contract"), new Color32(40, 150, 90));
        var padlock = new SceneObject("Lock Icon");
        padlock.Transform.SetParent(icon.Transform, false);
        padlock.Transform.LocalPosition = MenuWidgets.At(640, 360 - 50, 0.1f);
        padlock.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MenuWidgets.Padlock("Icon Padlock", 60 * MenuWidgets.Unit, new Color32(200, 70, 60), new Color32(200, 204, 212));
            r.Material = MenuWidgets.Flat("Icon Padlock", Color32.White);
        });

        var stars = new SceneObject[3];
        for (var k = 0; k < 3; k++)
        {
            // The three stars stand at 590, 640 and 690, centred on the icon.
            var sx = 640 - 50 + k * 50;
            var empty = new SceneObject("Star Slot " + k);
            empty.Transform.SetParent(icon.Transform, false);
            empty.Transform.LocalPosition = MenuWidgets.At(sx, 360 + 62, 0.07f);
            empty.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MenuWidgets.Star("Star Slot", 20 * MenuWidgets.Unit, new Color32(80, 88, 104));
                r.Material = MenuWidgets.Flat("Star Slot", Color32.White);
            });
            stars[k] = new SceneObject("Star " + k);
            stars[k].Transform.SetParent(icon.Transform, false);
            // An earned star lies 0.02 in front of its empty slot and covers it. The slots stay
            // visible, so a level with one star still shows two empty places.
            stars[k].Transform.LocalPosition = MenuWidgets.At(sx, 360 + 62, 0.09f);
            stars[k].AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MenuWidgets.Star("Star", 20 * MenuWidgets.Unit, MenuWidgets.Accent);
                r.Material = MenuWidgets.Flat("Star", Color32.White);
            });
            stars[k].SetActive(false);
        }
        // Added last, since it needs every symbol, star and label made above.
        var mission = icon.AddComponent<MissionObjectScript>(m =>
        {
            m.stars = stars;
            m.raceIcon = race;
            m.offroadIcon = offroad;
            m.checkpointsIcon = checkpoints;
            m.contractIcon = contract;
            m.lockIcon = padlock;
            m.iconTitle = title;
        });
        _ = number;
        // The click goes to the mission script. The face lift repeats the background's lift, so
        // the focus mark belongs to that surface.
        MenuWidgets.Focus(icon, w, h, target: mission, faceLift: backgroundLift);
    }

    /// <summary>One icon per free-driving world, named by its scene.</summary>
    private static void FreeModePage(SceneObject page, Transform camera, MenuPageManager manager)
    {
        var ui = MenuWidgets.Plane(page, camera);
        MenuWidgets.Panel(ui, "Shade", 640, 360, 1700, 1000, new Color32(14, 16, 22, 255), -0.3f);
        MenuWidgets.Label(ui, "Page Title", "Free driving: pick a world", 640, 70, 40, MenuWidgets.Ink);
        var worlds = Worlds.LevelScenes;
        for (var i = 0; i < worlds.Count; i++)
        {
            // Four columns from 220 in steps of 280, rows 220 apart. World 5, for example, has
            // column 1 and row 1, so it stands at 500, 470.
            var x = 220 + (i % 4) * 280;
            var y = 250 + (i / 4) * 220;
            var style = WorldSwatch(worlds[i]);
            // The icon script is given no other data, so this name is what ties the icon to its
            // world. It has to stay the raw scene name; the readable form goes on the label.
            var icon = MenuWidgets.Panel(ui, worlds[i], x, y, 250, 180, style, 0.05f);
            icon.AddComponent<BoxCollider>(c => c.Size = new Vector3(250 * MenuWidgets.Unit, 180 * MenuWidgets.Unit, 0.06f));
            icon.AddComponent<FreeWorldIconScript>();
            // The position is relative to the icon: 50 below its middle.
            MenuWidgets.Label(icon, "Label", Capitalised(worlds[i]), 640, 360 + 50, 30, Color32.White);
            MenuWidgets.Focus(icon, 250, 180, isDefault: i == 0);
        }
        MenuWidgets.Button(ui, "BackToCars", "< Trucks", 110, 660, 180, 56, manager);
    }

    /// <summary>
    /// Worlds without a colour of their own get the last one, so a newly added world still has a
    /// visible icon.
    /// </summary>
    private static Color32 WorldSwatch(string world) => world switch
    {
        "city" => new Color32(90, 110, 140),
        "mountains" => new Color32(110, 120, 90),
        "winter" => new Color32(150, 180, 210),
        "forest" => new Color32(50, 110, 60),
        "desert" => new Color32(190, 150, 80),
        "night city" => new Color32(40, 40, 90),
        "islands" => new Color32(40, 150, 170),
        _ => new Color32(130, 80, 140),
    };

    /// <summary>
    /// Changes only the first letter, so "night city" becomes "Night city". An empty name is
    /// returned as it is, since reading its first character would throw.
    /// </summary>
    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    private static void LoadingPage(SceneObject page, Transform camera, MenuPageManager manager)
    {
        var ui = MenuWidgets.Plane(page, camera);
        // Lifted to 0.4, in front of what other planes show, so everything else on this page needs
        // a higher lift to be seen.
        MenuWidgets.Panel(ui, "Shade", 640, 360, 1280, 720, new Color32(10, 12, 16, 255), 0.4f);
        var title = MenuWidgets.Label(ui, "Level Title", "", 640, 300, 54, MenuWidgets.Ink, lift: 0.45f);
        var hint = MenuWidgets.Label(ui, "Level Hint", "", 640, 380, 28, MenuWidgets.Muted, lift: 0.45f);
        MenuWidgets.Label(ui, "Loading", "Loading...", 640, 520, 24, MenuWidgets.Accent, lift: 0.45f);
        MenuWidgets.Panel(ui, "Bar Track", 640, 560, 700, 18, new Color32(50, 54, 64), 0.45f);
        var fill = MenuWidgets.Bar(ui, "Bar", 640, 560, 700, 18, MenuWidgets.Accent, 0.46f);
        var bar = fill.AddComponent<ProgressBarScript>(p => p.type = ProgressBarScript.ProgressType.LineHorizontal);
        // The texts start empty; this script receives them with the bar and the page manager.
        ui.AddComponent<LoadingMenuScript>(l =>
        {
            l._title = title;
            l._description = hint;
            l.progressBar = bar;
            l.pageManager = manager;
        });
    }

    private static void SettingsPage(SceneObject page, Transform camera, MenuDesktopPages desktop)
    {
        var ui = MenuWidgets.Plane(page, camera);
        MenuWidgets.Panel(ui, "Shade", 640, 360, 1700, 1000, new Color32(14, 16, 22, 255), -0.3f);
        MenuWidgets.Label(ui, "Page Title", "Settings", 640, 80, 48, MenuWidgets.Ink);
        MenuWidgets.Label(ui, "Control Label", "Controls", 640, 180, 28, MenuWidgets.Accent);
        // Paired by index with ControlOptions, as the unit labels below are with UnitOptions. If
        // the order changes there, it must change here too, or a button would carry the wrong
        // caption.
        var controlLabels = new[] { "Tilt", "Buttons", "Wheel" };
        for (var i = 0; i < 3; i++)
        {
            var b = MenuWidgets.Button(ui, MenuDesktopPages.ControlOptions[i].Button, controlLabels[i], 400 + i * 240, 240, 210, 60, desktop, isDefault: i == 1);
            // Keyed by button name, so the desktop pages can reach the face of each option. Every
            // option button needs its entry.
            desktop.optionFaces[b.Name] = b.GetComponent<MeshRenderer>()!.Material!;
        }
        MenuWidgets.Label(ui, "Units Label", "Speed units", 640, 340, 28, MenuWidgets.Accent);
        var unitLabels = new[] { "km/h", "mph" };
        for (var i = 0; i < 2; i++)
        {
            var b = MenuWidgets.Button(ui, MenuDesktopPages.UnitOptions[i].Button, unitLabels[i], 520 + i * 240, 400, 210, 60, desktop);
            desktop.optionFaces[b.Name] = b.GetComponent<MeshRenderer>()!.Material!;
        }
        desktop.controlsButton = MenuWidgets.Button(ui, "Controls", "Key bindings", 400, 510, 210, 60, desktop);
        desktop.graphicsButton = MenuWidgets.Button(ui, "Graphics", "Graphics", 640, 510, 210, 60, desktop);
        MenuWidgets.Button(ui, "Sound", "Sound", 880, 510, 210, 60, desktop);
        MenuWidgets.Label(ui, "Bots Label", "Computer trucks in the arena", 640, 590, 24, MenuWidgets.Accent);
        MenuWidgets.Button(ui, MenuDesktopPages.BotsLess, "-", 540, 645, 70, 56, desktop);
        // Empty here; the count comes from the desktop pages, which also receive the two buttons
        // beside it.
        desktop.botsText = MenuWidgets.Label(ui, "Bots Count", "", 640, 645, 34, MenuWidgets.Ink);
        MenuWidgets.Button(ui, MenuDesktopPages.BotsMore, "+", 740, 645, 70, 56, desktop);
        MenuWidgets.Button(ui, "Back", "< Back", 110, 660, 180, 56, desktop);
        MenuWidgets.Label(ui, "Version", "TruckWorks " + GameVersion.Text, 1120, 665, 20, MenuWidgets.Accent);
    }

    private static void ServicesPage(SceneObject page, Transform camera, MenuDesktopPages desktop)
    {
        var ui = MenuWidgets.Plane(page, camera);
        MenuWidgets.Panel(ui, "Shade", 640, 360, 1700, 1000, new Color32(14, 16, 22, 255), -0.3f);
        // The title and both columns are blank and belong to the desktop pages from here on, so
        // one page can serve different lists.
        desktop.servicesTitle = MenuWidgets.Label(ui, "Page Title", "", 640, 80, 48, MenuWidgets.Ink);
        // Anchored at the upper left, so the text grows down and to the right from y = 150 however
        // many lines it has.
        desktop.servicesColumns =
        [
            MenuWidgets.Label(ui, "Column 0", "", 300, 150, 26, MenuWidgets.Ink, TextAnchor.UpperLeft),
            MenuWidgets.Label(ui, "Column 1", "", 700, 150, 26, MenuWidgets.Ink, TextAnchor.UpperLeft),
        ];
        // The only button on this page, so it is also the default one.
        MenuWidgets.Button(ui, "Back", "< Back", 110, 660, 180, 56, desktop, isDefault: true);
    }

    private static void QuitPage(SceneObject page, Transform camera, MenuDesktopPages desktop)
    {
        var ui = MenuWidgets.Plane(page, camera);
        // A box of 520 by 260 and not a full shade, so the surroundings stay visible around the
        // question.
        MenuWidgets.Panel(ui, "Box", 640, 360, 520, 260, new Color32(24, 28, 36, 255), 0f);
        MenuWidgets.Label(ui, "Question", "Quit?", 640, 300, 56, MenuWidgets.Ink);
        MenuWidgets.Button(ui, "QuitYes", "Yes", 530, 410, 170, 60, desktop);
        // "No" is the default, so a hasty confirm does not land on "Yes".
        MenuWidgets.Button(ui, "QuitNo", "No", 750, 410, 170, 60, desktop, isDefault: true);
    }
}
