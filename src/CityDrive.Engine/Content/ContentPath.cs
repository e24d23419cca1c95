namespace CityDrive.Engine;

/// <summary>Checks content paths so that names from data can never reach outside the content root.</summary>
public static class ContentPath
{
    public static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || path.Contains('\\') || path.StartsWith('/') || Path.IsPathRooted(path))
        {
            return false;
        }
        // Checked part by part without splitting: every resource a content build refers to passes here.
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            if (part is ".." or ".")
            {
                return false;
            }
        }
        return true;
    }

    public static string Combine(string folder, string name) =>
        folder.Length == 0 ? name : folder.TrimEnd('/') + "/" + name;
}
