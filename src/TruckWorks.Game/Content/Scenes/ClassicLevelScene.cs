/*
 * Builds the two drivable scenes. Build is an iterator, so its work runs only while the caller
 * enumerates it: ground first, then sound, item manager, camera, input and HUD, and the courses
 * only after 0.9 has been yielded. BuildCourse places things by metres along the world's loop,
 * counted from the course's own start, and its helpers hang each object under an inactive level
 * object through Child. The level array then goes to LevelLoader, and the light shafts gathered
 * from all the courses go to LightManager.
 */
using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Template.Menus;
using TruckWorks.Game.Template.Play;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>
/// The playable classic scenes, "MainLevel" by day and "MainLevelNight" by night: the classic world
/// with one course per classic level (the chosen one is switched on), the chase camera, the coin
/// and fuel keeping, the truck input and the interface.
/// </summary>
public static class ClassicLevelScene
{
    /// <summary>
    /// ClassicMenuScene passes both names to its VehicleSelect, so a rename here reaches the menu
    /// too.
    /// </summary>
    public const string DayName = "MainLevel";
    public const string NightName = "MainLevelNight";

    /// <summary>Metres between coins, and the coins' value by level.</summary>
    public const float CoinSpacing = 25f;
    /// <summary>
    /// Indexed by course number in BuildCourse. Build makes one course per entry of
    /// ClassicWorld.CourseLengths, so this array needs at least as many entries or building throws.
    /// </summary>
    public static readonly int[] CoinValues = [10, 15, 20, 25];

    /// <summary>Metres between refuelling zones, and where the first one stands.</summary>
    public const float FuelSpacing = 250f;
    /// <summary>
    /// With the spacing of 250 the zones stand at 180, 430, 680 m and so on, as long as more than
    /// 80 m of the course remain.
    /// </summary>
    public const float FirstFuel = 180f;

    /// <summary>
    /// Built on first use and then shared by all coins, pads and beams, so a scene with hundreds of
    /// coins holds one coin mesh.
    /// </summary>
    private static Mesh? _coinMesh;
    private static Mesh? _padMesh;
    private static Mesh? _beamMesh;

    /// <summary>
    /// Drops the cached meshes, so the next coin, pad and beam build theirs anew through ??=.
    /// </summary>
    internal static void ResetStatics() => _coinMesh = _padMesh = _beamMesh = null;

    public static IEnumerable<float> Build(Scene scene, bool night)
    {
        // Comes first because the camera and the course helpers below look layers up with
        // GameLayers.Index.
        GameLayers.Register();
        var plan = ClassicWorld.Get(night);
        yield return 0.1f;
        // Passes the ground builder's own steps on to the caller. The loop must finish before the
        // rest of the scene is set up.
        foreach (var p in WorldBuilder.BuildGround(plan)) yield return p;

        AudioObjects.CreateMusic();
        AudioObjects.CreateSoundEffects();

        var managerObject = new SceneObject("Item Manager");
        // Made before the manager, which takes it as its Alarm. PlayOnAwake is off so that the
        // clip waits until something plays it.
        var alarm = managerObject.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.Clip = Sounds.CheckPointSound;
        });
        var manager = managerObject.AddComponent<ItemManager>(m => m.Alarm = alarm);
        // Pickups go at once: their sound plays from an object that stays.
        var awardSound = new SceneObject("Award Sound").AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.Clip = Sounds.ButtonClick2;
        });

        var camera = new SceneObject(GameDriver.CameraName) { Tag = Tags.MainCamera };
        // Course 0 gives the opening view whichever level is chosen, since the choice is left to
        // LevelLoader. The camera starts 12 m behind that point and 8 m above it.
        var (start, startDir) = ClassicWorld.At(ClassicWorld.Loop(night), ClassicWorld.CourseStarts[0]);
        camera.Transform.Position = start + new Vector3(0, 8, 0) - startDir * 12f;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.BackgroundColor = plan.Style.Sky;
        });
        var follow = camera.AddComponent<SmoothFollow>(f =>
        {
            f.heightDamping = 4f;
            f.rotationDamping = 3f;
        });
        camera.AddComponent<ClassicChaseCamera>(c => c.follow = follow);
        camera.AddComponent<CameraCulling>(c =>
        {
            c.defaultDistance = plan.Style.ViewDistance;
            // Slots 1 and 4 both name the tree layer with the same distance, 0.6 of the view
            // distance: a view of 500 m would give trees 300 m. Change the two together.
            c.LayerID1 = GameLayers.Index(GameLayers.Tree);
            c.LayerDistance1 = plan.Style.ViewDistance * 0.6f;
            c.LayerID4 = GameLayers.Index(GameLayers.Tree);
            c.LayerDistance4 = plan.Style.ViewDistance * 0.6f;
        });
        var arrow = GuideArrow(camera.Transform);

        var inputObject = new SceneObject("Truck Input");
        var input = inputObject.AddComponent<TruckInput>();
        // The HUD needs the manager, the input and the arrow, so it follows all three. ClassicKeys
        // in turn needs the Pause component on the HUD's canvas and has to come after it.
        var hud = ClassicLevelHud.Build(manager, input, arrow);
        inputObject.AddComponent<ClassicKeys>(k =>
        {
            k.input = input;
            k.pause = hud.Canvas.GetComponent<Pause>();
        });
        new SceneObject("FPS").AddComponent<FPS>();
        new SceneObject("Crash Flag").AddComponent<ClassicCrashFlag>();
        if (night) new SceneObject("Headlights").AddComponent<ClassicHeadlights>();
        yield return 0.9f;

        // Filled by BuildCourse with one shaft per fuel zone across all levels, and copied to an
        // array only after the loop, when the list is complete.
        var shafts = new List<LightShaft>();
        var levelsRoot = new SceneObject("Levels");
        var levels = new SceneObject?[ClassicWorld.CourseLengths.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            var level = new SceneObject("Level " + i);
            level.Transform.SetParent(levelsRoot.Transform, false);
            // Switched off before its contents are added, so no course is live while it is being
            // built. LevelLoader gets the whole array, indexed by level number.
            level.SetActive(false);
            BuildCourse(level, i, ClassicWorld.Loop(night), plan, hud.FinishMenu, awardSound, shafts);
            levels[i] = level;
        }
        new SceneObject("Level Loader").AddComponent<LevelLoader>(l => l.Levels = levels);
        new SceneObject("Light Manager").AddComponent<LightManager>(m => m.lighShaft = shafts.ToArray());
    }

    /// <summary>The course of level <paramref name="index"/> under <paramref name="level"/>: start, coins, fuel, pickups, swamps, finish.</summary>
    internal static void BuildCourse(SceneObject level, int index, IReadOnlyList<Vector3> loop, WorldPlan plan, SceneObject? finishMenu,
        AudioSource awardSound, List<LightShaft> shafts)
    {
        // Starts and lengths are read with the same index, so both tables must cover each level.
        var s0 = ClassicWorld.CourseStarts[index];
        var length = ClassicWorld.CourseLengths[index];
        (Vector3 P, Vector3 Dir, Vector3 Side) at(float d)
        {
            // The argument is metres from this course's start, not from the start of the loop. The
            // loop's own height is replaced by the ground height, so whatever is placed here sits
            // on the terrain. Side is the direction turned a quarter in the horizontal plane: (0,
            // 0, 1) gives (-1, 0, 0).
            var (p, dir) = ClassicWorld.At(loop, s0 + d);
            p.Y = plan.GroundHeight(p.X, p.Z);
            return (p, dir, new Vector3(-dir.Z, 0, dir.X));
        }

        // The truck appears 8 m into the course, facing along the road and 0.6 m up, so it does
        // not start inside the ground.
        var (sp, sdir, _) = at(8f);
        var spawn = Child(level, "Spawn Point", sp + new Vector3(0, 0.6f, 0), CoursePlanner.Yaw(sdir));
        var spawner = Child(level, "Vehicle Spawner", sp, 0f);
        spawner.AddComponent<VehicleSpawner>(v =>
        {
            v.vehicles = ClassicTrucks.Prefabs;
            v.spawnPoint = spawn.Transform;
        });

        var swamps = index == 2 ? new[] { length * 0.33f, length * 0.66f } : new[] { length * 0.5f };
        var fuels = new List<float>();
        // A course of 260 m or less gets no fuel zone, because the first one at 180 m must lie
        // more than 80 m before the end.
        for (var d = FirstFuel; d < length - 80f; d += FuelSpacing) fuels.Add(d);
        // A swamp keeps clear of the refuelling zones.
        for (var k = 0; k < swamps.Length; k++)
            while (fuels.Any(f => MathF.Abs(f - swamps[k]) < 45f)) swamps[k] += 20f;

        var coins = Child(level, "Coins", Vector3.Zero, 0f);
        var n = 0;
        for (var d = 40f; d < length - 20f; d += CoinSpacing, n++)
        {
            var (p, dir, side) = at(d);
            // The counter n cycles through -1, 0 and 1, so coins run 2.5 m to one side, on the
            // centre line, then 2.5 m to the other.
            Coin(coins, p + side * ((n % 3) - 1) * 2.5f + new Vector3(0, 1.3f, 0), CoinValues[index]);
        }

        foreach (var d in fuels)
        {
            var (p, dir, _) = at(d);
            shafts.Add(FuelZone(level, p, CoursePlanner.Yaw(dir)));
        }

        var (cp, _, cside) = at(length * 0.3f);
        // The two pickups stand 3 m off the centre line on opposite sides, the coin award at 30%
        // of the course and the fuel at 72%.
        Award(level, cp + cside * 3f, AwardItem.CoinAward, 300, awardSound);
        var (fp, _, fside) = at(length * 0.72f);
        Award(level, fp - fside * 3f, AwardItem.FualAward, 0, awardSound);

        foreach (var d in swamps) Swamp(level, d, at);

        var (finish, fdir, _) = at(length);
        var f = Child(level, "Finish", finish, CoursePlanner.Yaw(fdir));
        f.AddComponent<BoxCollider>(c =>
        {
            // The trigger spans the 16 m between the arch's post centres and reaches from 1 m
            // below the ground to 7 m above it.
            c.Size = new Vector3(16f, 8f, 6f);
            c.Center = new Vector3(0, 3f, 0);
            c.IsTrigger = true;
        });
        f.AddComponent<FinishTrigger>(t => t.FinishMenu = finishMenu);
        f.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = ArchMesh();
            r.Material = new Material("Finish", Color32.White);
        });
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position, float yaw)
    {
        var o = new SceneObject(name);
        // The parent is set first, and position and rotation are then given in world terms. That
        // is why callers pass road points directly, even for a child of a child such as the light
        // shaft under its fuel zone.
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        return o;
    }

    private static void Coin(SceneObject parent, Vector3 at, int value)
    {
        var coin = Child(parent, "Coin", at, 0f);
        coin.Tag = Tags.Item;
        coin.Layer = GameLayers.Index(GameLayers.IgnoreRaycast);
        coin.AddComponent<SphereCollider>(c =>
        {
            // Equal to the height at which the coin hangs, so the sphere just touches the ground
            // and is wider than the drawn coin of radius 0.7.
            c.Radius = 1.3f;
            c.IsTrigger = true;
        });
        coin.AddComponent<Item>(i => i.score = value);
        coin.AddComponent<Turntable>(t => t.DegreesPerSecond = 120f);
        coin.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = _coinMesh ??= CoinMesh();
            r.Material = new Material("Coin", Color32.White) { Emission = 0.35f };
        });
    }

    private static LightShaft FuelZone(SceneObject level, Vector3 at, float yaw)
    {
        var zone = Child(level, "Fuel Station", at, yaw);
        zone.Layer = GameLayers.Index(GameLayers.IgnoreRaycast);
        zone.AddComponent<BoxCollider>(c =>
        {
            // Wider than the road: a truck on the shoulder still fills up.
            c.Size = new Vector3(18f, 6f, 10f);
            c.Center = new Vector3(0, 3f, 0);
            c.IsTrigger = true;
        });
        zone.AddComponent<ItemTrigger>();
        zone.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = _padMesh ??= PadMesh();
            r.Material = new Material("Fuel Pad", Color32.White);
            r.CastShadows = false;
        });
        // Takes the same world position and yaw as the zone, which puts it exactly on the pad. The
        // returned component is what BuildCourse collects for LightManager.
        var beam = Child(zone, "Light Shaft", at, yaw);
        beam.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = _beamMesh ??= BeamMesh();
            r.Material = new Material("Light Shaft", new Color32(255, 210, 80, 120)) { Unlit = true };
            r.CastShadows = false;
        });
        return beam.AddComponent<LightShaft>(s => s.startDistance = 60f);
    }

    private static void Award(SceneObject level, Vector3 at, AwardItem kind, int score, AudioSource sound)
    {
        // Raised by 1.4 m so that the 2.6 m trigger box ends 0.1 m above the ground.
        var o = Child(level, kind == AwardItem.CoinAward ? "Coin Award" : "Fuel Award", at + new Vector3(0, 1.4f, 0), 0f);
        o.Layer = GameLayers.Index(GameLayers.IgnoreRaycast);
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(2.6f, 2.6f, 2.6f);
            c.IsTrigger = true;
        });
        o.AddComponent<AwardTrigger>(a =>
        {
            a.itemType = kind;
            a.awardScore = score;
            a.playAudio = true;
            a.awardAudioSource = sound;
        });
        o.AddComponent<Turntable>(t => t.DegreesPerSecond = 60f);
        // Not cached like the coin mesh, since the shape depends on the kind. The coin award is a
        // cube with a bar sticking out 0.15 m on two sides; the fuel award is a can with a cap on
        // top.
        var b = new MeshBuilder();
        if (kind == AwardItem.CoinAward)
        {
            b.AddBox(Vector3.Zero, new Vector3(1.6f, 1.6f, 1.6f), new Color32(255, 200, 40));
            b.AddBox(Vector3.Zero, new Vector3(1.9f, 0.5f, 0.5f), new Color32(255, 240, 160));
        }
        else
        {
            b.AddBox(Vector3.Zero, new Vector3(1.2f, 1.6f, 0.7f), new Color32(210, 40, 30));
            b.AddBox(new Vector3(0.3f, 0.95f, 0), new Vector3(0.3f, 0.3f, 0.3f), new Color32(40, 40, 44));
        }
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = b.Build(o.Name);
            r.Material = new Material(o.Name, Color32.White) { Emission = 0.25f };
        });
    }

    private static void Swamp(SceneObject level, float centre, Func<float, (Vector3 P, Vector3 Dir, Vector3 Side)> at)
    {
        const float half = 20f;
        const float width = 18f;
        var (p, dir, _) = at(centre);
        var swamp = Child(level, "Swamp", p, CoursePlanner.Yaw(dir));
        swamp.Layer = GameLayers.Index(GameLayers.IgnoreRaycast);
        swamp.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(width, 5f, 2 * half);
            c.Center = new Vector3(0, 1.5f, 0);
            c.IsTrigger = true;
        });
        swamp.AddComponent<SwampTrigger>();
        // The mud follows the road's shape, a hand above it.
        var b = new MeshBuilder();
        // The road points come in world space but the mesh is drawn in the swamp's own space, so L
        // subtracts the centre and undoes the rotation.
        var inverse = Quaternion.Inverse(swamp.Transform.Rotation);
        var mud = new Color32(86, 74, 40);
        var water = new Color32(60, 74, 52);
        // Ten strips of 4 m cover the 40 m of the trigger. Each strip begins at the distance where
        // the last one ended, so they join along bends and slopes. The strip number picks the
        // colour: d = -20 gives 0, mud, and d = -16 gives 1, water.
        for (var d = -half; d < half; d += 4f)
        {
            var (a0, _, s0) = at(centre + d);
            var (a1, _, s1) = at(centre + d + 4f);
            Vector3 L(Vector3 q) => Vector3.Transform(q - p, inverse) + new Vector3(0, 0.08f, 0);
            var c = ((int)((d + half) / 4f) % 2 == 0) ? mud : water;
            b.AddQuad(L(a0 - s0 * width / 2), L(a0 + s0 * width / 2), L(a1 + s1 * width / 2), L(a1 - s1 * width / 2), c);
        }
        swamp.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = b.Build("Swamp");
            r.Material = new Material("Swamp", Color32.White);
            r.CastShadows = false;
        });
    }

    private static SceneObject GuideArrow(Transform camera)
    {
        var holder = new SceneObject("Helper Arrow");
        holder.Transform.SetParent(camera, false);
        holder.Transform.LocalPosition = new Vector3(0, 1.6f, -7f);
        holder.AddComponent<ClassicGuide>();
        var b = new MeshBuilder();
        // The shaft spans z from -0.15 to 0.75 and the wider head from -0.55 to -0.15, so the
        // arrow points along its own -Z.
        b.AddBox(new Vector3(0, 0, 0.3f), new Vector3(0.25f, 0.12f, 0.9f), new Color32(255, 180, 0));
        b.AddBox(new Vector3(0, 0, -0.35f), new Vector3(0.6f, 0.12f, 0.4f), new Color32(255, 180, 0));
        holder.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = b.Build("Helper Arrow");
            r.Material = new Material("Helper Arrow", Color32.White) { Emission = 0.5f };
            r.CastShadows = false;
        });
        // Starts hidden. Build hands the arrow to the HUD, which holds the reference needed to
        // show it.
        holder.SetActive(false);
        return holder;
    }

    private static Mesh CoinMesh()
    {
        var b = new MeshBuilder();
        b.AddCylinderX(Vector3.Zero, 0.7f, 0.18f, 18, new Color32(255, 196, 30), new Color32(255, 224, 90));
        return b.Build("Coin");
    }

    private static Mesh PadMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.06f, 0), new Vector3(12f, 0.1f, 9f), new Color32(40, 150, 70));
        // The stripe's top lies 2 cm above the pad's, which keeps the two faces from flickering in
        // one plane.
        b.AddBox(new Vector3(0, 0.08f, 0), new Vector3(10f, 0.1f, 1.2f), new Color32(250, 220, 60));
        // The posts stand outside the 12 m pad but inside the 18 m trigger.
        foreach (var x in new[] { -7.5f, 7.5f })
        {
            b.AddBox(new Vector3(x, 2.2f, 0), new Vector3(1.1f, 4.4f, 1.1f), new Color32(220, 40, 30));
            b.AddBox(new Vector3(x, 3.2f, -0.56f), new Vector3(0.8f, 0.6f, 0.05f), new Color32(250, 250, 250));
        }
        return b.Build("Fuel Pad");
    }

    private static Mesh BeamMesh()
    {
        var b = new MeshBuilder();
        // Centred at half its height, so the beam rises from the ground to 60 m.
        b.AddBox(new Vector3(0, 30f, 0), new Vector3(3f, 60f, 3f), Color32.White);
        return b.Build("Light Shaft");
    }

    private static Mesh ArchMesh()
    {
        var b = new MeshBuilder();
        var chequer = new[] { new Color32(20, 20, 20), new Color32(240, 240, 240) };
        foreach (var x in new[] { -8f, 8f }) b.AddBox(new Vector3(x, 3.5f, 0), new Vector3(0.8f, 7f, 0.8f), new Color32(200, 40, 30));
        // Sixteen blocks of 1 m, centred from -7.5 to 7.5, fill the width between the post
        // centres, with the colour alternating by i % 2.
        for (var i = 0; i < 16; i++)
            b.AddBox(new Vector3(-7.5f + i, 7.2f, 0), new Vector3(1f, 1f, 0.6f), chequer[i % 2]);
        return b.Build("Finish Arch");
    }
}
