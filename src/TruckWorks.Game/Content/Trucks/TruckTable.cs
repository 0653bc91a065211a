/*
 * Holds the numbers from which truck templates are built, as an array of immutable-style rows plus
 * a lookup by name. TruckTemplates walks the array once to register a factory per row, and its
 * Build method then reads the same row for meshes, wheels, tuning and cameras. A row's name is
 * therefore a key as well as a label: it becomes the tail of the resource path, and byName
 * compares it exactly, including case and spaces. When names repeat, byName returns the first
 * match, and an unknown name gives null.
 */
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>
/// The truck table: one row per catalogue truck, in catalogue order. Each row says what body the
/// truck gets, where its axles sit, how heavy it is and how it should drive; the driving numbers are
/// tuned by driving them (the drive table in the tests prints what each one does).
/// </summary>
public static class TruckTable
{
    /// <summary>
    /// Rows are shared by whoever reads them, and the Axles arrays inside stay writable, so treat
    /// both as read-only. Axles must run front to back: the first SteeredAxles entries become
    /// steered wheels and the last is taken as the rearmost. The mixer row shows it: with two
    /// steered axles, -3.0 and -1.6 steer while 2.0 and 3.35 are driven. A tag axle goes in TagAxle
    /// and not in Axles, or it would count as driven. Rows with a trailer also set the two trailer
    /// camera values, whose default is zero, and get no loose cargo.
    /// </summary>
    public static readonly TruckSpec[] rows =
    [
        new()
        {
            // Fields left out of a row fall back to the defaults of TruckSpec; a missing required
            // one stops the build. This row omits SteeredAxles, so one of its two axles steers and
            // 2 - 1 = 1 is driven. Its track of 1.8 puts wheel centres at x = -0.9 and 0.9, giving
            // four wheels. DualRear widens the rear wheels from 0.62 to 1.15 times the radius,
            // here from about 0.28 to 0.52 metres, but adds no wheel colliders.
            Name = "Ford F550", Kind = TruckKind.Pickup,
            Paint = new Color32(26, 54, 112), Trim = new Color32(190, 192, 198),
            Mass = 4500f, Axles = [-2.0f, 2.2f], DualRear = true,
            FrontWheelRadius = 0.45f, RearWheelRadius = 0.45f, Track = 1.8f, SuspensionTravel = 0.28f,
            FrontShare = 0.5f, ComHeight = 0.8f,
            MaxSpeed = 80f, Gears = 6, PowerPerKg = 50f, Pull = 0.45f,
            CameraDistance = 9f, CameraHeight = 3.5f,
        },
        new()
        {
            Name = "Belarus 922", Kind = TruckKind.FarmTractor,
            Paint = new Color32(182, 32, 30), Trim = new Color32(236, 236, 230),
            Mass = 4800f, Axles = [-1.2f, 1.25f],
            FrontWheelRadius = 0.48f, RearWheelRadius = 0.82f, Track = 1.8f, SuspensionTravel = 0.2f,
            FrontShare = 0.4f, ComHeight = 0.95f,
            MaxSpeed = 27f, Gears = 8, PowerPerKg = 14f, Pull = 0.5f, MaxSteer = 36f, YawHoldTowing = 0.5f,
            CameraDistance = 8.5f, CameraHeight = 4f, CameraDistanceTrailer = 5f, CameraHeightTrailer = 1f,
            Trailer = TrailerKind.Farm,
        },
        new()
        {
            Name = "Cargostar 1710", Kind = TruckKind.CabOverStake,
            Paint = new Color32(232, 182, 32), Trim = new Color32(236, 236, 230),
            Mass = 8000f, Axles = [-1.9f, 2.6f], DualRear = true,
            FrontWheelRadius = 0.5f, RearWheelRadius = 0.5f, Track = 1.9f,
            FrontShare = 0.45f, ComHeight = 1.0f,
            MaxSpeed = 65f, Gears = 8, PowerPerKg = 22f, Pull = 0.38f,
            CameraDistance = 11f, CameraHeight = 4.5f,
        },
        new()
        {
            Name = "Mack Superliner", Kind = TruckKind.ConventionalStake,
            Paint = new Color32(172, 26, 26), Trim = new Color32(62, 62, 68),
            Mass = 11000f, Axles = [-3.0f, 2.0f, 3.35f], DualRear = true,
            FrontWheelRadius = 0.53f, RearWheelRadius = 0.53f, Track = 2.0f,
            FrontShare = 0.35f, ComHeight = 1.1f,
            MaxSpeed = 72f, Gears = 10, PowerPerKg = 24f, Pull = 0.36f, TwinStacks = true,
            CameraDistance = 13f, CameraHeight = 5f,
        },
        new()
        {
            Name = "AM General M939", Kind = TruckKind.Military,
            Paint = new Color32(88, 100, 60), Trim = new Color32(70, 78, 46),
            Mass = 9500f, Axles = [-2.3f, 1.6f, 2.95f],
            FrontWheelRadius = 0.6f, RearWheelRadius = 0.6f, Track = 1.9f, SuspensionTravel = 0.32f,
            FrontShare = 0.35f, ComHeight = 1.2f,
            MaxSpeed = 55f, Gears = 8, PowerPerKg = 18f, Pull = 0.42f,
            CameraDistance = 12f, CameraHeight = 5f,
        },
        new()
        {
            Name = "Man TGX", Kind = TruckKind.SemiTractor,
            Paint = new Color32(236, 236, 236), Trim = new Color32(50, 52, 58),
            Mass = 7500f, Axles = [-1.8f, 1.8f], DualRear = true,
            FrontWheelRadius = 0.53f, RearWheelRadius = 0.53f, Track = 2.0f,
            FrontShare = 0.55f, ComHeight = 1.05f,
            MaxSpeed = 85f, Gears = 12, PowerPerKg = 38f, Pull = 0.4f,
            CameraDistance = 10f, CameraHeight = 4.5f,
        },
        new()
        {
            Name = "Mack DM600", Kind = TruckKind.DumpTruck,
            Paint = new Color32(214, 112, 30), Trim = new Color32(112, 112, 116),
            Mass = 14000f, Axles = [-2.6f, 1.8f, 3.15f], DualRear = true,
            FrontWheelRadius = 0.55f, RearWheelRadius = 0.55f, Track = 2.0f,
            FrontShare = 0.3f, ComHeight = 1.2f,
            MaxSpeed = 60f, Gears = 10, PowerPerKg = 18f, Pull = 0.36f,
            CameraDistance = 13f, CameraHeight = 5.5f,
        },
        new()
        {
            Name = "Man TGA Mixer", Kind = TruckKind.Mixer,
            Paint = new Color32(236, 236, 236), Trim = new Color32(232, 122, 30),
            Mass = 18000f, Axles = [-3.0f, -1.6f, 2.0f, 3.35f], SteeredAxles = 2, DualRear = true,
            FrontWheelRadius = 0.53f, RearWheelRadius = 0.53f, Track = 2.0f,
            FrontShare = 0.42f, ComHeight = 1.4f,
            MaxSpeed = 60f, Gears = 12, PowerPerKg = 16f, Pull = 0.34f,
            CameraDistance = 14f, CameraHeight = 6f,
        },
        new()
        {
            Name = "Caterpiller 962H", Kind = TruckKind.WheelLoader,
            Paint = new Color32(240, 180, 22), Trim = new Color32(42, 42, 42),
            Mass = 18000f, Axles = [-1.6f, 1.65f],
            FrontWheelRadius = 0.85f, RearWheelRadius = 0.85f, Track = 2.3f, SuspensionTravel = 0.2f,
            FrontShare = 0.5f, ComHeight = 1.15f,
            MaxSpeed = 25f, Gears = 4, PowerPerKg = 10f, Pull = 0.55f, MaxSteer = 38f,
            CameraDistance = 11f, CameraHeight = 5f,
        },
        new()
        {
            Name = "Man TGM", Kind = TruckKind.Flatbed,
            Paint = new Color32(40, 122, 72), Trim = new Color32(150, 150, 156),
            Mass = 9000f, Axles = [-2.0f, 2.5f], DualRear = true,
            FrontWheelRadius = 0.5f, RearWheelRadius = 0.5f, Track = 1.9f,
            FrontShare = 0.45f, ComHeight = 1.0f,
            MaxSpeed = 70f, Gears = 10, PowerPerKg = 26f, Pull = 0.38f,
            CameraDistance = 11f, CameraHeight = 4.5f,
        },
        new()
        {
            Name = "Iveco Stralis", Kind = TruckKind.SemiTractor,
            Paint = new Color32(30, 72, 162), Trim = new Color32(190, 192, 198),
            Mass = 7500f, Axles = [-1.8f, 1.8f], DualRear = true,
            FrontWheelRadius = 0.53f, RearWheelRadius = 0.53f, Track = 2.0f,
            FrontShare = 0.55f, ComHeight = 1.05f,
            MaxSpeed = 82f, Gears = 12, PowerPerKg = 40f, Pull = 0.42f,
            CameraDistance = 10f, CameraHeight = 4.5f, CameraDistanceTrailer = 8f, CameraHeightTrailer = 2f,
            Trailer = TrailerKind.Semi,
        },
        new()
        {
            Name = "Scania R730", Kind = TruckKind.SemiTractor,
            Paint = new Color32(122, 20, 28), Trim = new Color32(32, 32, 34),
            Mass = 8800f, Axles = [-1.9f, 1.75f], TagAxle = 3.1f, DualRear = true,
            FrontWheelRadius = 0.53f, RearWheelRadius = 0.53f, Track = 2.0f,
            FrontShare = 0.5f, ComHeight = 1.05f,
            MaxSpeed = 88f, Gears = 14, PowerPerKg = 50f, Pull = 0.42f, TwinStacks = true, YawHoldTowing = 1.8f,
            CameraDistance = 10.5f, CameraHeight = 4.5f, CameraDistanceTrailer = 8f, CameraHeightTrailer = 2f,
            Trailer = TrailerKind.Semi,
        },
        new()
        {
            Name = "Daf XF105", Kind = TruckKind.SemiTractor,
            Paint = new Color32(210, 212, 216), Trim = new Color32(30, 40, 82),
            Mass = 7800f, Axles = [-1.8f, 1.85f], DualRear = true,
            FrontWheelRadius = 0.53f, RearWheelRadius = 0.53f, Track = 2.0f,
            FrontShare = 0.55f, ComHeight = 1.05f,
            MaxSpeed = 80f, Gears = 12, PowerPerKg = 38f, Pull = 0.4f,
            CameraDistance = 10f, CameraHeight = 4.5f, CameraDistanceTrailer = 8f, CameraHeightTrailer = 2f,
            Trailer = TrailerKind.Semi,
        },
        new()
        {
            Name = "Komatsu HA250", Kind = TruckKind.ArticulatedDumper,
            Paint = new Color32(240, 190, 30), Trim = new Color32(62, 62, 62),
            Mass = 22000f, Axles = [-2.8f, 1.2f, 2.9f],
            FrontWheelRadius = 0.8f, RearWheelRadius = 0.8f, Track = 2.3f, SuspensionTravel = 0.3f,
            FrontShare = 0.35f, ComHeight = 1.4f,
            MaxSpeed = 35f, Gears = 6, PowerPerKg = 11f, Pull = 0.42f, MaxSteer = 34f,
            CameraDistance = 14f, CameraHeight = 6f,
        },
        new()
        {
            Name = "XCMG Qay500", Kind = TruckKind.Crane,
            Paint = new Color32(245, 190, 22), Trim = new Color32(232, 232, 226),
            Mass = 32000f, Axles = [-4.2f, -2.6f, 0.4f, 2.0f, 3.6f], SteeredAxles = 2,
            FrontWheelRadius = 0.65f, RearWheelRadius = 0.65f, Track = 2.2f, SuspensionTravel = 0.3f,
            FrontShare = 0.42f, ComHeight = 1.4f,
            MaxSpeed = 50f, Gears = 12, PowerPerKg = 13f, Pull = 0.34f, MaxSteer = 34f,
            CameraDistance = 16f, CameraHeight = 6.5f,
        },
        new()
        {
            Name = "Caterpiller 777", Kind = TruckKind.MiningDumper,
            Paint = new Color32(240, 180, 22), Trim = new Color32(206, 156, 22),
            Mass = 40000f, Axles = [-2.4f, 2.35f], DualRear = true,
            FrontWheelRadius = 1.3f, RearWheelRadius = 1.3f, Track = 4.2f, SuspensionTravel = 0.4f,
            FrontShare = 0.38f, ComHeight = 1.8f,
            MaxSpeed = 30f, Gears = 6, PowerPerKg = 10f, Pull = 0.4f, MaxSteer = 34f, SteerGrip = 0.35f,
            CameraDistance = 17f, CameraHeight = 7.5f,
        },
    ];

    /// <summary>The row of a catalogue name, or null.</summary>
    public static TruckSpec? byName(string name) => Array.Find(rows, r => r.Name == name);
}
