/*
 * Finds the static fields of both assemblies by reflection and compares them as text fingerprints
 * taken before and after they are changed. The test resets, records a fingerprint per field, plays
 * a level, disturbs what it can, resets again and reports the fields whose fingerprint differs.
 * Fields named in the keeps table are left out of that comparison. A static field newly added to
 * either assembly is picked up without being registered here, so it must come back on a reset or
 * get an entry with a reason in the table.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks.Game.Tests;

/// <summary>
/// Walks every static field of the engine and the game: after a level was played and every field
/// was disturbed, the engine reset and the game reset together must bring each one back.
/// </summary>
public class StaticResetTests : GameTestBase
{
    // Fields a reset rightly leaves alone, each with the reason.
    private static readonly Dictionary<string, string> keeps = new()
    {
        ["TruckWorks.Engine.Core.Log._entries"] = "the log is the process's diagnostics; it outlives engine resets",
        ["TruckWorks.Engine.Core.Log.<ToConsole>k__BackingField"] = "where the log goes is chosen once per process",
        ["TruckWorks.Engine.Core.Log.Written"] = "listeners of the log outlive engine resets, like the log",
        ["TruckWorks.Engine.Core.BehaviourTraits._cache"] = "which callbacks a behaviour type has is fixed by its code",
        ["TruckWorks.Engine.Core.Messages._cache"] = "which method answers a message is fixed by the type's code",
        ["TruckWorks.Engine.Audio.AudioSystem._deviceFailed"] = "a sound device that failed to open is not tried again in this process",
        ["TruckWorks.Engine.Ui.RichText._named"] = "table of colour names, never written after start",
        ["TruckWorks.Game.Content.CoursePlans.CourseSpeeds._trucks"] = "table of course paces per truck, never written after start",
        ["TruckWorks.Game.Content.CoursePlans.CourseSpeeds._worlds"] = "table of course pace shares per world, never written after start",
        ["TruckWorks.Game.Content.CoursePlans.CourseFit._fits"] = "table of course fits per level found by driving, never written after start",
        ["TruckWorks.Game.GameBoot.<DataFolderPath>k__BackingField"] = "the data folder is chosen once at process start",
        ["TruckWorks.Game.GameBoot.<StorageProblem>k__BackingField"] = "found once at process start, when the data folder is opened",
        ["TruckWorks.Engine.Hosting.GraphicsInfo.<RendererName>k__BackingField"] = "the window's graphics driver is the same for the whole process",
        ["TruckWorks.Game.Content.Sound.Ambience._kept"] = "the last synthesised ambience, which depends only on the world's name",
        ["TruckWorks.Game.Content.Sound.Ambience._gate"] = "the lock around the kept ambience",
        ["TruckWorks.Engine.Hosting.StartupClock._marks"] = "the moments of the process's start-up, kept like the log",
        ["TruckWorks.Engine.Core.MemoryTrim._noTrim"] = "a C library without a heap trim lacks it for the whole process",
    };

    /// <summary>
    /// Also tells Fingerprint which classes are the program's own and may be opened field by field.
    /// </summary>
    private static readonly Assembly[] assemblies = [typeof(EngineLoop).Assembly, typeof(GameStatics).Assembly];

    private static void ResetAll()
    {
        EngineLoop.Reset();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Must give the spelling used in keeps: the declaring type's full name, a dot, then the raw
    /// field name, backing fields included.
    /// </summary>
    private static string Key(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    /// <summary>
    /// Open generic types are skipped because their static fields have no value to read, and
    /// constants because they cannot change. Names with '&lt;' are dropped unless they back an
    /// auto-property, whose state does count. DeclaredOnly lists a field under its declaring type
    /// alone.
    /// </summary>
    private static IEnumerable<FieldInfo> StaticFields() =>
        from a in assemblies
        from t in a.GetTypes()
        where !t.ContainsGenericParameters && !IsCompilerMade(t)
        from f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral && (!f.Name.Contains('<') || f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        select f;

    private static bool IsCompilerMade(Type t) =>
        t.Name.Contains('<') || t.GetCustomAttribute<CompilerGeneratedAttribute>() != null;

    [Fact]
    public void A_reset_returns_every_static_field_of_the_engine_and_the_game()
    {
        var fields = StaticFields().Where(f => !keeps.ContainsKey(Key(f))).ToList();
        // A renamed or removed field makes its entry in keeps fail here, so the table cannot go
        // stale unnoticed.
        Assert.All(keeps.Keys, k => Assert.Contains(k, StaticFields().Select(Key)));
        ResetAll();
        // Kept as text, not as references: a collection changed in place would otherwise be
        // compared with itself.
        var fresh = fields.ToDictionary(f => f, f => Fingerprint(f.GetValue(null), 0));

        PlayALevel();
        // Counting is what runs Disturb, once per field. The number only goes into the failure
        // message; a field that could not be disturbed is still compared.
        var disturbed = fields.Where(Disturb).Count();
        ResetAll();

        var missed = fields.Where(f => Fingerprint(f.GetValue(null), 0) != fresh[f])
            .Select(f => $"{Key(f)}: fresh {fresh[f]}, after reset {Fingerprint(f.GetValue(null), 0)}").ToList();
        Assert.True(missed.Count == 0, $"{missed.Count} of {fields.Count} static fields ({disturbed} disturbed) survive a reset:\n" + string.Join("\n", missed));
    }

    private static void PlayALevel()
    {
        // Comes after a reset, so content is registered again before the level's scene is loaded.
        GameBoot.RegisterContent();
        var level = GameDriver.SelectLevel("Ford F550", 2)!;
        SceneManager.LoadScene(level.scene);
        new HeadlessHost(0.02).Step(100);
    }

    /// <summary>What a field holds, by value for plain data and by content size for collections.</summary>
    private static string Fingerprint(object? v, int depth)
    {
        // The order of cases matters: an array is also an ICollection, so it has to be caught
        // first to have its elements shown. An int array of 1, 2, 3 gives "Int32[][3]:1,2,3",
        // while a list of three gives only "List`1#3".
        switch (v)
        {
            case null:
                return "null";
            case string or Enum or decimal:
                return $"{v.GetType().Name}:{v}";
            // Counts the handlers, so a subscription left over after a reset shows, but not one
            // handler swapped for another.
            case Delegate d:
                return $"delegate x{d.GetInvocationList().Length}";
            // Only the first 64 elements of a primitive array are written out; other arrays are
            // told apart by type and length.
            case Array a:
                return $"{a.GetType().Name}[{a.Length}]{(a.GetType().GetElementType()!.IsPrimitive ? ":" + string.Join(",", a.Cast<object>().Take(64)) : "")}";
            case ICollection c:
                return $"{v.GetType().Name}#{c.Count}";
        }
        var type = v.GetType();
        if (type.IsPrimitive) return $"{type.Name}:{v}";
        // Catches collections such as HashSet, which have a Count but do not implement the
        // non-generic ICollection.
        if (type.GetProperty("Count", typeof(int)) is { } count && count.GetIndexParameters().Length == 0)
            return $"{type.Name}#{count.GetValue(v)}";
        // The field's own value is depth 0 and its members are depth 1; at depth 2 an object is
        // only named, which also ends cycles of references. Classes from other assemblies are
        // named without being opened.
        if (depth >= 2 || !(type.IsValueType || assemblies.Contains(type.Assembly))) return type.Name;
        // Engine and game objects (and plain structs): one level into their fields.
        var inner = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => $"{f.Name}={Fingerprint(f.GetValue(v), depth + 1)}");
        return $"{type.Name}{{{string.Join(";", inner)}}}";
    }

    /// <summary>Changes what the field holds, where that can be done without knowing the type; false when it cannot.</summary>
    private static bool Disturb(FieldInfo f)
    {
        var v = f.GetValue(null);
        try
        {
            // Replacing the value needs a writable field and a substitute from Other. Failing
            // either, the object already in the field is altered in place, which also reaches
            // readonly collections.
            if (!f.IsInitOnly && Other(f.FieldType, v) is { } other)
            {
                f.SetValue(null, other);
                return true;
            }
            return v != null && AddTo(v);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TargetInvocationException or MemberAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns a value of the field's type that differs from the present one, or null if there is
    /// none to offer. An int 3 becomes 4, a null string becomes "~", and an enum takes its first
    /// value unequal to the current one.
    /// </summary>
    private static object? Other(Type t, object? v)
    {
        if (t == typeof(bool)) return !(bool)v!;
        if (t == typeof(string)) return (string?)v + "~";
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            foreach (var e in values) if (!e.Equals(v)) return e;
            return null;
        }
        if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr)) return Convert.ChangeType(Convert.ToDouble(v) + 1, t);
        if (v != null) return null;
        // Objects are left to the level played before: a made-up one could not be reset safely.
        return typeof(Delegate).IsAssignableFrom(t) ? MakeDelegate(t) : null;
    }

    /// <summary>
    /// Compiles a handler with the delegate's own signature that ignores its arguments and returns
    /// the default, so a Func&lt;int, bool&gt; would yield false.
    /// </summary>
    private static Delegate MakeDelegate(Type t)
    {
        var invoke = t.GetMethod("Invoke")!;
        var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(t, Expression.Default(invoke.ReturnType), args).Compile();
    }

    /// <summary>Adds one made-up entry to a collection of plain values.</summary>
    private static bool AddTo(object collection)
    {
        var type = collection.GetType();
        if (!type.IsGenericType) return false;
        var args = type.GetGenericArguments();
        var name = type.GetGenericTypeDefinition().Name;
        var method = name switch
        {
            "List`1" or "HashSet`1" or "SortedSet`1" => "Add",
            "Dictionary`2" or "SortedDictionary`2" => "Add",
            "Queue`1" => "Enqueue",
            "Stack`1" => "Push",
            "PriorityQueue`2" => "Enqueue",
            _ => null,
        };
        if (method == null) return false;
        // Other element types are refused, since Sample could not build a meaningful instance of
        // them.
        if (!args.All(a => a.IsValueType || a == typeof(string))) return false;
        var values = args.Select(Sample).ToArray();
        // Looking the method up by the exact argument types picks one overload. An exception
        // inside it, such as a duplicate dictionary key, arrives as TargetInvocationException,
        // which Disturb turns into false.
        type.GetMethod(method, args)!.Invoke(collection, values);
        return true;
    }

    /// <summary>
    /// Strings and numbers get conspicuous values unlikely to be in use as keys already; other
    /// structs get their default instance.
    /// </summary>
    private static object? Sample(Type t)
    {
        if (t == typeof(string)) return "~disturbed~";
        if (t.IsEnum) return Enum.GetValues(t).GetValue(0);
        if (t.IsPrimitive) return Convert.ChangeType(987_654, t);
        return Activator.CreateInstance(t);
    }
}
