using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>The level loader: instantiates the stored level's content under itself.</summary>
public sealed class LevelManager : Component
{
    public LevelItem? currentLevel;
    public int level;
    public int theme;

    /// <summary>Text shown on screen when the stored level has no content (empty when it loaded).</summary>
    public string MissingLevelMessage = "";

    public static string ResourcePath(int theme, int level) => $"Theme{theme}/Theme{theme}Level{level}";

    public void ChooseLevel()
    {
        level = StoredSettings.GetInt("LevelId", 1);
        theme = StoredSettings.GetInt("ThemeId", 1);
        string path = ResourcePath(theme, level);
        var template = Content.LoadTemplate(path);
        if (template == null)
        {
            MissingLevelMessage = LevelLibrary.FailureFor(path) ?? $"Level {path} does not exist";
            Log.Error($"level content '{path}' not found: {MissingLevelMessage}");
            return;
        }
        SceneObject obj;
        try { obj = template.Instantiate(Object); }
        catch (LevelFormatException e)
        {
            // A level that passed its checks but cannot be built is told on screen like one that failed them.
            MissingLevelMessage = e.Message;
            Log.Error($"level content '{path}' cannot be built: {e.Message}");
            return;
        }
        currentLevel = obj.GetComponent<LevelItem>();
        if (currentLevel == null)
        {
            MissingLevelMessage = $"Level {path} has no level content";
            Log.Error($"level content '{path}' has no LevelItem");
            obj.SetActive(true);
            return;
        }
        var cam = GameManager.instance?.CameraScript;
        if (cam != null && currentLevel.mainInsect != null) cam.ToFollow = currentLevel.mainInsect.Transform;
        obj.SetActive(true);
    }
}
