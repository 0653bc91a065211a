/*
 * Turns a table row into a complete, drivable object tree. Build asks TruckBodies for the shape,
 * and the helpers below turn its meshes, boxes, lamps and outlets into children of one root, with
 * forces and spring loads coming from TruckTuning. The root stays inactive while this happens, and
 * the pieces collected on the way (wheels, lights, particles, cargo) are handed to TruckController
 * near the end, just before activation. Left and right wheels are listed in pairs from the front
 * axle back, and the suspension and controller set-up depend on that order.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Engine.Rendering.Particles;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Online;
using TruckWorks.Game.Content.Sound;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>
/// Builds the template of every truck of the table and registers it as "Trucks/" + name. A
/// template is one root tagged "Player" on the "Player" layer with the rigid body, the truck model
/// and all its parts as children: collision parts ("Hull", "Front", "Bed"), wheels and their
/// visual wheels, a few merged meshes, lights, smoke and dust, cargo and, for some, the trailer.
/// Sound, impact damage and the truck's cameras go on through <see cref="TruckAddons"/>.
/// </summary>
public static class TruckTemplates
{
    /// <summary>
    /// Shared with the showroom, which loads templates by this prefix plus the name, so
    /// registration and loading must keep using the same constant.
    /// </summary>
    public const string ResourcePrefix = "Trucks/";

    /// <summary>Names of the parts other components look for.</summary>
    public const string BodyName = "Body";
    public const string HeadlightsName = "Headlights";
    public const string CentreOfMassName = "CenterOfMass";

    /// <summary>Registers every truck template of the table as a resource.</summary>
    public static void Register()
    {
        // Only a factory is handed over here. Each pass of the loop has its own spec variable, so
        // each factory keeps its own row.
        foreach (var spec in TruckTable.rows)
            Resources.Register(ResourcePrefix + spec.Name, () => Build(spec));
    }

    /// <summary>Builds a fresh template object of a table row.</summary>
    public static SceneObject Build(TruckSpec s)
    {
        // The cargo rules need their layers and the fallen-item filter wherever a truck appears.
        GameLayers.Register();
        // The layer index is looked up by name, which is why the layers are registered first.
        var root = new SceneObject(s.Name) { Tag = Tags.Player, Layer = GameLayers.Index(GameLayers.Player) };
        // Everything wakes together once the tree is complete.
        root.SetActive(false);
        // One shape feeds the meshes, colliders, lights, exhausts, hitch and cameras below, so
        // they agree on positions.
        var shape = TruckBodies.Build(s);

        var drag = TruckTuning.drag(s);
        var rigid = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = s.Mass;
            r.Drag = drag;
        });
        // Must come before the body lookup on the next line, which relies on the child made here.
        // The returned material is reused for wheels and loose parts.
        var material = AddMeshes(root, shape);
        var bodyRenderer = root.Transform.Find(BodyName)!.SceneObject.GetComponent<MeshRenderer>()!;
        // Created per truck, because the controller receives it as its back light material;
        // sharing it would tie the lamps of different trucks together. It starts with zero
        // intensity, matching the tail lights further down.
        var tailLampMaterial = new Material("Tail Lamp", Color32.White) { Emission = 0.1f };
        tailLampMaterial.SetFloat(Material.IntensityProperty, 0f);
        AddLampMesh(root, shape, tailLampMaterial);
        var damageColliders = AddColliders(root, shape, Tags.Player);
        var looseParts = AddLooseParts(root, shape, material);

        // Only a marker: the controller receives its transform as the centre of mass. Its height
        // comes straight from the row and its z from the tuning.
        var comMarker = SceneObject.Create(CentreOfMassName, new Vector3(0, s.ComHeight, TruckTuning.comZ(s)), Quaternion.Identity, root.Transform);

        var withTrailer = s.Trailer != TrailerKind.None;
        // The lowest collision box is passed along because the suspension is worked out from it as
        // well as from travel and radius.
        var (wheels, visuals, extra) = AddWheels(root, s, material, LowestCollider(shape));
        if (withTrailer)
        {
            // Tractors run with and without their trailer: the rear axles level themselves.
            var rear = wheels.Skip(2 * s.SteeredAxles).ToList();
            // These load lists run parallel to the rear wheel list: entry i is the load of wheel
            // i. With one steered axle out of two, skipping the first two wheels leaves two
            // entries in each.
            var solo = Enumerable.Repeat(TruckTuning.drivenWheelLoad(s, false), rear.Count).ToList();
            var towing = Enumerable.Repeat(TruckTuning.drivenWheelLoad(s, true), rear.Count).ToList();
            // The pattern matches only when there is a tag axle, since a null tuple fails it. The
            // tag pair is appended to all three lists in the same order, so a truck with one
            // driven axle ends up with four entries in each.
            if (extra is var (tagLeft, tagRight, _, _))
            {
                rear.AddRange([tagLeft, tagRight]);
                solo.AddRange([TruckTuning.tagWheelLoad(s, false), TruckTuning.tagWheelLoad(s, false)]);
                towing.AddRange([TruckTuning.tagWheelLoad(s, true), TruckTuning.tagWheelLoad(s, true)]);
            }
            root.AddComponent<AirSuspension>(a =>
            {
                a.wheels = rear.ToArray();
                // Uses the same travel, radius and lowest box as the rear suspension in AddWheels,
                // tag wheels included, so levelling aims at the compression the springs were set
                // up for.
                a.restCompression = TruckTuning.suspension(s.SuspensionTravel, s.RearWheelRadius, LowestCollider(shape)).Rest;
                a.soloLoads = solo.ToArray();
                a.towingLoads = towing.ToArray();
            });
        }

        var frontLight = AddHeadlights(root, shape);
        var backLights = new List<Light>();
        // One point light per tail lamp position, starting at zero intensity; the controller gets
        // the whole array.
        foreach (var p in shape.TailLights)
        {
            var lamp = SceneObject.Create("Tail Light", p, Quaternion.Identity, root.Transform);
            backLights.Add(lamp.AddComponent<Light>(l =>
            {
                l.Type = LightType.Point;
                l.Color = TruckBody.TailLampRed;
                l.Range = 5f;
                l.Intensity = 0f;
            }));
        }

        // The first outlet feeds the main smoke and the second the extra one. With no outlet both
        // stay null, and outlets past the second get no particles.
        var smoke = shape.Exhausts.Count > 0 ? AddSmoke(root, shape.Exhausts[0], "Exhaust") : null;
        var smokeExtra = shape.Exhausts.Count > 1 ? AddSmoke(root, shape.Exhausts[1], "Exhaust 2") : null;
        // A tag axle may lie behind the last driven axle or not, hence the maximum. With a last
        // axle at 1.75, a tag axle at 3.1 and a wheel radius of 0.53, the dust starts at 3.1 +
        // 0.53 + 0.3 = 3.93.
        var rearmost = MathF.Max(s.Axles[^1], s.TagAxle ?? s.Axles[^1]);
        var roadDust = AddRoadDust(root, new Vector3(0, 0.25f, rearmost + s.RearWheelRadius + 0.3f), s.Track);

        var steeringWheel = AddSteeringWheel(root, shape);
        // Loose cargo needs a bed and no trailer; otherwise the controller gets an empty list, not
        // null.
        Transform[] cargo = shape.Bed is { } bed && !withTrailer ? CargoSets.Build(root.Transform, bed) : [];

        // The engine's sound source must be the first on the root: the add-ons go on before any other.
        TruckAddons.Attach(root, [bodyRenderer], damageColliders, looseParts, CameraSpots(shape, s),
            tuneDamage: d => d.multiplier = TruckTuning.damageMultiplier(s), tuneAudio: a => TruckEngines.Tune(a, s));
        var reverseAlarm = TruckAddons.AddReverseAlarm(root);

        ParticleSystem? trailerDust = null;
        if (withTrailer)
        {
            // A shape without a hitch point couples one metre above the ground at its rear end.
            // The tractor's rigid body is passed on together with that point.
            var hitch = shape.Hitch ?? new Vector3(0, 1.0f, shape.RearZ);
            trailerDust = TrailerTemplates.Build(s, root.Transform, rigid, hitch).RoadDust;
        }

        // Runs after the pieces it refers to exist. New parts the controller needs must be created
        // above this call.
        root.AddComponent<TruckController>(c =>
        {
            c.canControl = true;
            c.Wheel_Colliders = wheels;
            c.Wheel_Transforms = visuals;
            // Counts wheels, not axles: the first this many entries of Wheel_Colliders are the
            // steered ones, which holds because AddWheels starts at the front. Two steered axles
            // give 4.
            c.forwardWheelCount = 2 * s.SteeredAxles;
            // Tag wheels travel in their own fields and are not in Wheel_Colliders, so code that
            // loops over that array does not reach them.
            if (extra is var (leftWheel, rightWheel, leftVisual, rightVisual))
            {
                c.extra_Rear_Left_WC = leftWheel;
                c.extra_Rear_Right_WC = rightWheel;
                c.extra_Rear_Left_T = leftVisual.SceneObject;
                c.extra_Rear_Right_T = rightVisual.SceneObject;
            }
            c.cameraDistance = s.CameraDistance;
            c.cameraHeight = s.CameraHeight;
            c.cameraDistanceTrailer = s.CameraDistanceTrailer;
            c.cameraHeightTrailer = s.CameraHeightTrailer;
            c.MaxSpeed = s.MaxSpeed;
            c.numberOfGears = s.Gears;
            c.GearShiftDelay = s.GearShiftDelay;
            c.backLights = backLights.ToArray();
            c.frontLight = frontLight;
            c.backLightMaterial = tailLampMaterial;
            c.SteeringWheelTransform = steeringWheel;
            c.reverseAlram = reverseAlarm;
            c.motorPower = TruckTuning.motorPower(s);
            c.brakePower = TruckTuning.brakePower(s);
            c.maxSteer = s.MaxSteer;
            c.minSteer = s.MinSteer;
            c.steerTime = TruckTuning.SteerTime;
            c.steerGrip = TruckTuning.steerGrip(s);
            c.rolloverLimit = TruckTuning.rolloverLimit(s);
            c.wheelbase = TruckTuning.wheelbase(s);
            c.engineBraking = TruckTuning.EngineBraking;
            c.yawHold = s.YawHold;
            // A row without its own towing value keeps the solo strength when a trailer is on.
            c.yawHoldTowing = s.YawHoldTowing ?? s.YawHold;
            c.centerOfMass = comMarker.Transform;
            c.smoke = smoke;
            c.smokeExtra = smokeExtra;
            c.roadParticle = roadDust;
            // Without a trailer this points at the truck's own dust, so the field is filled either
            // way.
            c.trailerRoadParticle = trailerDust ?? roadDust;
            c.smokeSpeedLimit = s.SmokeSpeedLimit;
            c.gearRatio = TruckTuning.gearRatio(s);
            c.itemsList = cargo;
        });
        ArenaTrucks.Attach(root);

        // Keep this last: parts added after activation would miss the common wake-up.
        root.SetActive(true);
        return root;
    }

    /// <summary>The opaque and glass meshes of a shape as children "Body" and "Glass"; returns the body material.</summary>
    internal static Material AddMeshes(SceneObject owner, TruckBody shape)
    {
        // White, because the colours are in the mesh vertices; parts with different paint can then
        // share this material.
        var material = new Material(owner.Name, Color32.White);
        var body = SceneObject.Create(BodyName, Vector3.Zero, Quaternion.Identity, owner.Transform);
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = shape.Paint.Build(owner.Name + " body");
            r.Material = material;
        });
        // A shape without glass gets no child at all, so code that looks for "Glass" must allow
        // for its absence.
        if (shape.Glass.VertexCount > 0)
        {
            var glass = SceneObject.Create("Glass", Vector3.Zero, Quaternion.Identity, owner.Transform);
            glass.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = shape.Glass.Build(owner.Name + " glass");
                // Alpha 110 of 255 makes the panes about 43% opaque.
                r.Material = new Material("Glass", new Color32(255, 255, 255, 110));
                r.CastShadows = false;
            });
        }
        return material;
    }

    /// <summary>The lamp glass of a shape, with its own material (the tail lamps' glow is a property of it).</summary>
    internal static void AddLampMesh(SceneObject owner, TruckBody shape, Material material)
    {
        // Without lamp geometry no child is made, though the caller still keeps the material and
        // passes it to the controller.
        if (shape.Lamps.VertexCount == 0) return;
        var lamps = SceneObject.Create("Tail Lamps", Vector3.Zero, Quaternion.Identity, owner.Transform);
        lamps.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = shape.Lamps.Build(owner.Name + " lamps");
            r.Material = material;
            r.CastShadows = false;
        });
    }

    /// <summary>
    /// One child per collision part, holding that part's boxes. The front part's boxes are convex
    /// meshes cut fine enough to dent; they are returned for the impact damage.
    /// </summary>
    internal static MeshCollider[] AddColliders(SceneObject owner, TruckBody shape, string tag)
    {
        var denting = new List<MeshCollider>();
        // Grouping by part name gives one child per part however many boxes it has. The children
        // sit at the origin, so box centres can be used in the truck's frame as they are.
        foreach (var part in shape.Colliders.GroupBy(c => c.Part))
        {
            var o = SceneObject.Create(part.Key, Vector3.Zero, Quaternion.Identity, owner.Transform);
            o.Tag = tag;
            o.Layer = GameLayers.Index(GameLayers.Player);
            foreach (var (_, center, size) in part)
            {
                if (part.Key == TruckBody.FrontPart)
                {
                    var box = new MeshBuilder();
                    box.AddBox(center, size, Color32.White);
                    // A plain box has only its corners to move, so its faces are split until no
                    // edge is longer than DentingEdge. Each box gets a separate convex collider,
                    // since one hull around several boxes would also fill the gaps between them.
                    var mesh = TruckAddons.Subdivided(box.Build(owner.Name + " front hull"), DentingEdge);
                    denting.Add(o.AddComponent<MeshCollider>(c =>
                    {
                        c.SharedMesh = mesh;
                        c.Convex = true;
                    }));
                    continue;
                }
                o.AddComponent<BoxCollider>(c =>
                {
                    c.Center = center;
                    c.Size = size;
                });
            }
        }
        return denting.ToArray();
    }

    /// <summary>Longest edge of a collision mesh that dents, metres.</summary>
    private const float DentingEdge = 0.6f;

    /// <summary>The shape's loose parts as children of their own, each at the point it hangs on.</summary>
    internal static Transform[] AddLooseParts(SceneObject owner, TruckBody shape, Material material) =>
        shape.Loose.Select(p =>
        {
            // The object's origin is the hanging point, so the part's mesh is expected relative to
            // that point and not to the truck. The closing ToArray runs the query here once; left
            // lazy, it would create new objects at each enumeration.
            var o = SceneObject.Create(p.Name, p.At, Quaternion.Identity, owner.Transform);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = p.Shape.Build(owner.Name + " " + p.Name.ToLowerInvariant());
                r.Material = material;
            });
            return o.Transform;
        }).ToArray();

    /// <summary>
    /// A wheel collider whose spring holds <paramref name="load"/> at the rest compression with the
    /// wheel centre one radius above the ground; <paramref name="at"/> gives x and z of the centre.
    /// </summary>
    internal static WheelCollider AddWheel(SceneObject owner, string name, Vector3 at, float radius, TruckTuning.Suspension suspension,
        float load, float wheelMass)
    {
        // Only x and z of the given position count. The height comes from the suspension, which
        // needs the attachment above the resting wheel centre.
        var o = SceneObject.Create(name, new Vector3(at.X, suspension.AttachHeight(radius), at.Z), Quaternion.Identity, owner.Transform);
        o.Layer = GameLayers.Index(GameLayers.Player);
        return o.AddComponent<WheelCollider>(w =>
        {
            w.Radius = radius;
            w.SuspensionDistance = suspension.Distance;
            // Spring and damper both follow from the load and the rest compression, so a change of
            // either must go through the tuning functions together.
            w.Spring = TruckTuning.spring(load, suspension.Rest);
            w.Damper = TruckTuning.damper(load, suspension.Rest);
            w.Mass = wheelMass;
            w.FullGripSlope = TruckTuning.FullGripSlope;
            w.LostGripSlope = TruckTuning.LostGripSlope;
            w.SteepGrip = TruckTuning.SteepGrip;
        });
    }

    /// <summary>Height of the lowest collision box of a shape.</summary>
    internal static float LowestCollider(TruckBody shape) => shape.Colliders.Min(c => c.Center.Y - c.Size.Y / 2f);

    /// <summary>
    /// The name must be the collider's name plus " Mesh": the showroom strips that suffix to find
    /// the matching collider and its resting position. The object itself starts at the truck's
    /// origin, so its own position says nothing about where the wheel belongs.
    /// </summary>
    internal static Transform AddVisualWheel(SceneObject owner, string name, Mesh mesh, Material material)
    {
        var o = SceneObject.Create(name + " Mesh", Vector3.Zero, Quaternion.Identity, owner.Transform);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
        return o.Transform;
    }

    /// <summary>
    /// Returns colliders and visuals as parallel arrays, left before right, front axle first, with
    /// the tag pair separate or null. Entry 2 * axle is the left wheel: axle 1 holds entries 2 and
    /// 3.
    /// </summary>
    private static (WheelCollider[], Transform[], (WheelCollider, WheelCollider, Transform, Transform)?) AddWheels(
        SceneObject root, TruckSpec s, Material material, float lowestCollider)
    {
        var frontSuspension = TruckTuning.suspension(s.SuspensionTravel, s.FrontWheelRadius, lowestCollider);
        var rearSuspension = TruckTuning.suspension(s.SuspensionTravel, s.RearWheelRadius, lowestCollider);
        // One mesh per wheel type is shared by the wheels that use it. Front wheels are single
        // even when the rear ones are twins.
        var frontMesh = TruckMeshes.Wheel(s.Name + " front wheel", s.FrontWheelRadius, false, s.Trim);
        var rearMesh = TruckMeshes.Wheel(s.Name + " rear wheel", s.RearWheelRadius, s.DualRear, s.Trim);
        var frontLoad = TruckTuning.frontWheelLoad(s);
        // Springs start out for the load without a trailer; the towing loads are given to
        // AirSuspension separately.
        var rearLoad = TruckTuning.drivenWheelLoad(s, false);
        var wheels = new List<WheelCollider>();
        var visuals = new List<Transform>();
        for (var axle = 0; axle < s.Axles.Length; axle++)
        {
            // With two steered axles, axles 0 and 1 take the front radius, spring and mesh, and
            // later ones the rear set.
            var steered = axle < s.SteeredAxles;
            var radius = steered ? s.FrontWheelRadius : s.RearWheelRadius;
            foreach (var side in new[] { -1f, 1f })
            {
                var name = "Wheel " + axle + (side < 0 ? "L" : "R");
                wheels.Add(AddWheel(root, name, new Vector3(side * s.Track / 2f, 0, s.Axles[axle]), radius, steered ? frontSuspension : rearSuspension,
                    steered ? frontLoad : rearLoad, WheelMass(radius)));
                visuals.Add(AddVisualWheel(root, name, steered ? frontMesh : rearMesh, material));
            }
        }
        // Most of the set-up ends here for a truck without a tag axle; the null is what callers
        // test to skip the extra wheels.
        if (s.TagAxle is not { } tag) return (wheels.ToArray(), visuals.ToArray(), null);
        var extra = new WheelCollider[2];
        var extraVisuals = new Transform[2];
        for (var k = 0; k < 2; k++)
        {
            var name = "Wheel Tag" + (k == 0 ? "L" : "R");
            // Tag wheels copy the rear radius, suspension and mesh but carry their own load.
            extra[k] = AddWheel(root, name, new Vector3((k == 0 ? -1 : 1) * s.Track / 2f, 0, tag), s.RearWheelRadius, rearSuspension,
                TruckTuning.tagWheelLoad(s, false), WheelMass(s.RearWheelRadius));
            extraVisuals[k] = AddVisualWheel(root, name, rearMesh, material);
        }
        return (wheels.ToArray(), visuals.ToArray(), (extra[0], extra[1], extraVisuals[0], extraVisuals[1]));
    }

    /// <summary>
    /// Mass grows with the cube of the radius, and the factor 8 makes it 60 kg at 0.5 m. A radius
    /// of 0.45 gives about 44 kg and 1.3 about 1055 kg.
    /// </summary>
    private static float WheelMass(float radius) => 60f * radius * radius * radius * 8f;

    /// <summary>The headlight object: a light pool projector and a spot light per lamp, off until switched on.</summary>
    private static SceneObject AddHeadlights(SceneObject root, TruckBody shape)
    {
        // The projector sits at the average of the lamp positions. The count check avoids dividing
        // by zero; a shape without lamps uses a point 1.2 m up at its front.
        var centre = shape.Headlights.Count > 0
            ? shape.Headlights.Aggregate(Vector3.Zero, (a, p) => a + p) / shape.Headlights.Count
            : new Vector3(0, 1.2f, shape.FrontZ);
        // Forward is -Z, so a negative turn about X tilts the beam down, by about 4.6 degrees.
        // From 1.2 m up, its axis meets flat ground some 15 m ahead.
        var dip = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.08f);
        var o = SceneObject.Create(HeadlightsName, centre, dip, root.Transform);
        // Switching this one object turns the projector and its child lights on or off together.
        o.SetActive(false);
        o.AddComponent<SpotProjector>(p =>
        {
            p.FieldOfView = 45f;
            p.AspectRatio = 2.2f;
            p.FarClipPlane = 45f;
            p.Intensity = 0.8f;
        });
        foreach (var lamp in shape.Headlights)
        {
            // Children are placed relative to the parent, so the centre is subtracted; they also
            // inherit its dip.
            var l = SceneObject.Create("Headlight", lamp - centre, Quaternion.Identity, o.Transform);
            l.AddComponent<Light>(x =>
            {
                x.Type = LightType.Spot;
                x.Color = new Color32(255, 242, 210);
                x.Range = 40f;
                x.SpotAngle = 55f;
                x.Intensity = 1.6f;
            });
        }
        return o;
    }

    /// <summary>Exhaust smoke at an outlet: up out of a stack, backwards out of a low pipe.</summary>
    private static ParticleSystem AddSmoke(SceneObject root, Vector3 outlet, string name)
    {
        // The 2 m limit tells a stack from a low pipe. An outlet at 2.6 smokes straight up, one at
        // 0.6 backwards and about 17 degrees upwards.
        var direction = outlet.Y > 2f ? Vector3.UnitY : Vector3.Normalize(new Vector3(0, 0.3f, 1f));
        // Z serves as the up hint because Y would be parallel to the direction of a stack and
        // leave the rotation undefined.
        var o = SceneObject.Create(name, outlet, Transform.LookRotation(direction, Vector3.UnitZ), root.Transform);
        return o.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionEnabled = false;
            p.EmissionRate = 16f;
            p.StartLifetime = new FloatRange(1.2f, 2.0f);
            p.StartSpeed = new FloatRange(0.8f, 1.6f);
            p.StartSize = new FloatRange(0.25f, 0.45f);
            p.EndSize = 3f;
            p.EndAlpha = 0f;
            p.StartColor = new Color32(70, 70, 74, 150);
            p.GravityModifier = -0.04f;
            p.Drag = 0.6f;
            p.ShapeAngle = 12f;
            // World space leaves released puffs where they are while the truck drives on.
            p.SimulationSpace = ParticleSimulationSpace.World;
            // At 16 particles a second living up to 2 seconds about 32 are alive, so the cap of 60
            // leaves room. Raise it along with rate or lifetime.
            p.MaxParticles = 60;
        });
    }

    /// <summary>Dust thrown up behind the rear wheels, across the track.</summary>
    internal static ParticleSystem AddRoadDust(SceneObject owner, Vector3 at, float track)
    {
        // Points backwards and about 27 degrees up, away from the truck's front at -Z.
        var o = SceneObject.Create("Road Dust", at, Transform.LookRotation(new Vector3(0, 0.5f, 1f), Vector3.UnitY), owner.Transform);
        return o.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionEnabled = false;
            p.EmissionRate = 28f;
            p.StartLifetime = new FloatRange(1.0f, 1.8f);
            p.StartSpeed = new FloatRange(1f, 3f);
            p.StartSize = new FloatRange(0.6f, 1.1f);
            p.EndSize = 4f;
            p.EndAlpha = 0f;
            p.StartColor = new ColorRange(new Color32(168, 146, 112, 130), new Color32(190, 170, 136, 110));
            p.GravityModifier = 0.05f;
            p.Drag = 0.8f;
            p.ShapeAngle = 30f;
            // Half the track as radius spreads the dust from wheel to wheel: a track of 2.0 gives
            // 1.0.
            p.ShapeRadius = track / 2f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            // 28 a second for up to 1.8 seconds is about 50 alive, below this cap.
            p.MaxParticles = 90;
        });
    }

    /// <summary>The cockpit wheel, facing the driver, turned about its own z axis by the truck model.</summary>
    private static Transform AddSteeringWheel(SceneObject root, TruckBody shape)
    {
        var r = shape.SteeringWheelRadius;
        var b = new MeshBuilder();
        // The disc lies across Z and is centred on the origin, so a turn about the object's own z
        // axis spins it in place.
        TruckMeshes.Cylinder(b, Vector3.Zero, Vector3.UnitZ, r, 0.035f, 18, TruckBody.Dark, TruckBody.Dark);
        // The spokes are 5 cm deep against the disc's 3.5 cm, so they show on both faces. The
        // single lower spoke makes the turning easy to see.
        b.AddBox(Vector3.Zero, new Vector3(2 * r * 0.95f, 0.04f, 0.05f), TruckBody.Steel);
        b.AddBox(new Vector3(0, -r / 2f, 0), new Vector3(0.04f, r, 0.05f), TruckBody.Steel);
        var o = SceneObject.Create("Steering Wheel", shape.SteeringWheel, Quaternion.Identity, root.Transform);
        o.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = b.Build(root.Name + " steering wheel");
            m.Material = new Material("Steering Wheel", Color32.White);
            m.CastShadows = false;
        });
        return o.Transform;
    }

    /// <summary>The truck's own camera spots (position, point looked at): a driver's view and a high view from behind.</summary>
    private static (Vector3 Position, Vector3 LookAt)[] CameraSpots(TruckBody shape, TruckSpec s)
    {
        // The driver's view looks from the eye to a point 10 m ahead and half a metre lower, about
        // 3 degrees down.
        var eye = shape.DriverEye;
        // Scales with the row's chase camera: a distance of 9 and a height of 3.5 put it 5.4 m
        // behind the rear end and 6.5 m up.
        var high = new Vector3(0, s.CameraHeight + 3f, shape.RearZ + s.CameraDistance * 0.6f);
        return
        [
            (eye, eye + new Vector3(0, -0.5f, -10f)),
            (high, new Vector3(0, 1f, TruckTuning.comZ(s))),
        ];
    }
}
