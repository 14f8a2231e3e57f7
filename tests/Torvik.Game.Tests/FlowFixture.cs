using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>A fresh engine with the game's scenes registered and empty level templates in memory.</summary>
internal sealed class FlowFixture
{
    public Simulation Sim { get; }
    public Engine Engine => Sim.Engine;
    public MemoryPreferenceStore Store => (MemoryPreferenceStore)Engine.Prefs;

    public FlowFixture(int templates = LevelConfigs.DefaultLevelCount, string? contentRoot = null)
    {
        Sim = new Simulation(contentRoot ?? Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);
        DataManager.ResetCache();
        GameScenes.RegisterAll(Engine);
        // The game flow is played with ads off (the ad tests bring their own SDK).
        AdSetup.Install(Engine, null, null);
        for (int n = 1; n <= templates; n++) AddTemplate(n.ToString());
        // The gameplay scene's audio manager loads its clips; short silent ones stand in for the files.
        foreach (var path in AudioManager.ClipPaths.Values)
            if (path != null) Engine.Resources.Register(path, new AudioClip(path, new float[64], 1, 22050));
    }

    public void AddTemplate(string key)
        => Engine.Resources.Register(LevelTemplateLoader.PathPrefix + key, LevelTemplate.Empty("Level " + key));

    /// <summary>Loads the gameplay scene and runs its first frame (the manager's start).</summary>
    public TorvikManager StartGame()
    {
        Sim.LoadScene(TorvikScene.Name);
        Sim.Step();
        return TorvikManager.Instance;
    }

    public TR_LevelController Controller => TR_LevelController.instance!;

    /// <summary>Names of the live level instances under the controller.</summary>
    public string[] LevelsInPlay => Controller.transform.children.Where(c => c.gameObject).Select(c => c.gameObject.name).ToArray();

    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
}
