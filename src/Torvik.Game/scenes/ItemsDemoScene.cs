using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// "itemsdemo": the devices teaching level (level 5) on its own with the booster bar, for looking
/// at plate bombs, keys, padlocks and saws without the rest of the game around them.
/// </summary>
public static class ItemsDemoScene
{
    public const string Name = "itemsdemo";
    public const string LevelPath = LevelTemplateLoader.PathPrefix + "5";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        SceneObject.Create("Main Camera").AddComponent<Camera>();
        SceneObject.Create("AudioManager").AddComponent<AudioManager>();
        var popup = new SceneObject("TR_VictoryPopup");
        popup.SetActive(false);
        var controller = new SceneObject("LevelController").AddComponent<TR_LevelController>();
        var game = new SceneObject("TorvikManager").AddComponent<TorvikManager>();
        var parts = new TorvikSceneParts
        {
            scene = scene, manager = game, levelController = controller,
            popupVictory = popup, winParticles = new SceneObject("WinParticles"),
        };
        var canvas = InterfaceKit.Canvas("BoosterCanvas");
        BoosterBar.Build(parts, canvas.transform);

        var template = Engine.Current.Resources.Load<LevelTemplate>(LevelPath);
        if (template == null) return;
        var holder = new SceneObject("Level");
        holder.transform.position = new Vector3(0, -0.5f, 0);
        template.Instantiate(holder.transform);
    }
}
