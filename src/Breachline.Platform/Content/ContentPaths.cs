namespace Breachline.Platform;

public static class ContentPaths
{
    /// <summary>
    /// The content folder: "content" beside the executable, else the nearest "content" folder
    /// holding a build list above it (running from a source checkout).
    /// </summary>
    public static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("BREACHLINE_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>
    /// True for a relative content path made of plain segments (letters, digits, '_', '-', ' ', '.'),
    /// with no empty, "." or ".." segment. Paths arriving from the network pass through this.
    /// </summary>
    public static bool IsSafeRelativePath(string path) => Protocol.RoomProtocol.IsSafeContentPath(path);
}
