namespace TapTrials.Bench;

/// <summary>Where the built game, the bare window and the play scripts are, found from the repository root.</summary>
public sealed class Paths
{
    public string root, gameDll, bareDll, benchDir;

    public static Paths Find(string gameDll = null, string bareDll = null)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TapTrials.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("Cannot find the repository (TapTrials.slnx) above the bench's folder.");
        var root = dir.FullName;
        return new Paths
        {
            root = root,
            benchDir = Path.Combine(root, "bench"),
            gameDll = gameDll ?? Path.Combine(root, "src", "Game", "bin", "Release", "net10.0", "TapTrials.dll"),
            bareDll = bareDll ?? Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "TapTrials.BareWindow.dll"),
        };
    }

    /// <summary>
    /// A copy of the built game and bare window under <paramref name="dir"/>: the programs timed
    /// are the ones built for this run, even if a rebuild starts while it goes on.
    /// </summary>
    public Paths Snapshot(string dir)
    {
        string Copy(string dll, string name)
        {
            var to = Path.Combine(dir, name);
            CopyTree(Path.GetDirectoryName(dll)!, to);
            return Path.Combine(to, Path.GetFileName(dll));
        }
        return new Paths { root = root, benchDir = benchDir, gameDll = Copy(gameDll, "game"), bareDll = Copy(bareDll, "bare") };
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
