using System.Text.Json;
using System.Text.Json.Nodes;
using Qel.Engine;
using Qel.Patching;

/// <summary>
/// The player's saved progress, kept by the game itself in "profile.json" in the persistent-data folder (the
/// boot layer stores nothing on the device). The demo player has finished the tutorial unless the profile says
/// otherwise: <c>{ "tutorialDone": false }</c> plays it on the next start.
/// </summary>
public static class PlayerProfile
{
    public const string FileName = "profile.json";

    private static string FilePath => Path.Combine(AppPaths.PersistentDataDir, FileName);

    /// <summary>Whether the tutorial is done; a missing or unreadable profile counts as done (and says so).</summary>
    public static bool TutorialDone()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return true;
            }

            var node = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject;
            return node?["tutorialDone"]?.GetValue<bool>() ?? true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"[Game] profile {FilePath} not read ({ex.Message}); the tutorial counts as done");
            return true;
        }
    }

    /// <summary>Records the tutorial as done; a failure is logged and the game goes on.</summary>
    public static void SaveTutorialDone()
    {
        try
        {
            Directory.CreateDirectory(AppPaths.PersistentDataDir);
            AtomicFile.WriteAllBytes(FilePath, System.Text.Encoding.UTF8.GetBytes("{ \"tutorialDone\": true }\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Game] profile {FilePath} not saved: {ex.Message}");
        }
    }
}
