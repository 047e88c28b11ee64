using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace TapTrials.Game.Host;

/// <summary>
/// Start-up spends most of its own time compiling the game's code on the main thread. The runtime
/// can record which methods a start compiles and, on the next start, compile them on other cores
/// while the main thread waits for the window; the record lives in the cache folder.
/// </summary>
public static class JitProfile
{
    public const string FileName = "startup.jitprofile";
    static bool started;

    /// <summary>The record the build makes (a headless run's), for a first start that has none of its own.</summary>
    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "assets", FileName);

    public static void Start(string cacheDir, string shipped = null)
    {
        try
        {
            Directory.CreateDirectory(cacheDir);
            // The runtime skips whatever in a record does not match the assemblies it loads, so a
            // record of another build costs only its reading.
            var own = Path.Combine(cacheDir, FileName);
            if (shipped != null && !File.Exists(own) && File.Exists(shipped)) TakeShipped(shipped, own);
            ProfileOptimization.SetProfileRoot(cacheDir);
            ProfileOptimization.StartProfile(FileName);
            started = true;
        }
        // A cache folder that can't be made costs only the head start.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Copied whole under a name of its own, then renamed: another start on the same folder reads all of it or none.</summary>
    static void TakeShipped(string shipped, string own)
    {
        var temp = $"{own}.{Environment.ProcessId}.tmp";
        try
        {
            File.Copy(shipped, temp, overwrite: true);
            File.Move(temp, own, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another start took it first, or the folder will not take it: this start records its own.
            try { File.Delete(temp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    static Thread finishing;

    /// <summary>
    /// Ends the record and writes it, on a thread of its own, while the game closes: the runtime
    /// writes it in thousands of small pieces, which at exit cost the close ~10 ms. What is
    /// compiled after this is not in the record; the close's own code is not worth it.
    /// </summary>
    public static void Finish()
    {
        if (finishing != null || !started) return;
        finishing = new Thread(() =>
        {
            ProfileOptimization.StartProfile(null);
            Engine.StartupStages.Mark("jit-profile-written");
        })
        { IsBackground = true, Name = "Compile record" };
        finishing.Start();
    }

    /// <summary>Waits for the record that <see cref="Finish"/> is writing, so the process does not end halfway through it.</summary>
    public static void WaitFinished() => finishing?.Join();

    /// <summary>
    /// A first start has no record, so the first win would compile its burst, photo and panel code
    /// in the very frames the player watches. A worker compiles the game's code a little after the
    /// start instead, the code of the level's end first.
    /// </summary>
    public static Thread WarmUp(int delayMs = 1500)
    {
        var t = new Thread(() =>
        {
            Thread.Sleep(delayMs);
            var types = new[] { typeof(JitProfile).Assembly, typeof(Engine.GameEngine).Assembly }
                .SelectMany(Types)
                .OrderBy(t => t.Namespace is { } ns && (ns.EndsWith(".Feel", StringComparison.Ordinal) || ns.EndsWith(".Capture", StringComparison.Ordinal)
                    || ns.EndsWith(".Shell", StringComparison.Ordinal) || ns.EndsWith(".Rendering", StringComparison.Ordinal)) ? 0 : 1);
            foreach (var type in types) Prepare(type);
        })
        { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Warm-up" };
        t.Start();
        return t;
    }

    static Type[] Types(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t != null).ToArray(); }
    }

    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    static void Prepare(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return;
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.IsConstructor && m.IsStatic) continue;
            if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 || (m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            // Whatever cannot be compiled ahead is compiled when first called, as before.
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException) { }
        }
    }
}
