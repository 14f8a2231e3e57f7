using Torvik.Platform;

namespace Torvik;

/// <summary>What the gameplay scene's builder made; the builders of the scene's further parts take it.</summary>
public sealed class TorvikSceneParts
{
    public required Scene scene;
    public required TorvikManager manager;
    public required TR_LevelController levelController;
    /// <summary>The victory popup's object, inactive while playing.</summary>
    public required SceneObject popupVictory;
    /// <summary>The win particle effect's object, inactive while playing.</summary>
    public required SceneObject winParticles;
}

/// <summary>
/// The gameplay scene "TorvikScene": the game manager, the level controller that holds the level
/// template in play, the victory popup and the win particles.
/// </summary>
public static class TorvikScene
{
    public const string Name = SceneConfig.Torvik;

    public static TorvikSceneParts Build(Scene scene)
    {
        // The ad layer first: its banner component must be up before the manager's start asks for the banner.
        AdObjects.Build();
        var popup = new SceneObject("TR_VictoryPopup");
        popup.SetActive(false);
        var particles = new SceneObject("WinParticles");
        particles.SetActive(false);
        particles.transform.localPosition = new System.Numerics.Vector3(0f, 1.5f, 0f);
        // Confetti that bursts whenever the object is shown, for as long as it stays shown.
        var confetti = particles.AddComponent<ParticleSystem>();
        confetti.sortingLayerName = "Effect";
        confetti.loop = true;
        confetti.duration = 0.8f;
        confetti.burst.count = 60;
        confetti.burst.speedMin = 3f;
        confetti.burst.speedMax = 8f;
        confetti.burst.lifetimeMin = 1.0f;
        confetti.burst.lifetimeMax = 1.8f;
        confetti.burst.radius = 0.5f;
        confetti.burst.shape = ParticleShape.Square;

        var controllerObject = new SceneObject("LevelController");
        var controller = controllerObject.AddComponent<TR_LevelController>();

        var managerObject = new SceneObject("TorvikManager");
        var manager = managerObject.AddComponent<TorvikManager>();
        manager.levelController = controller;
        manager.popupVictory = popup;
        manager.winprticle = particles;

        var parts = new TorvikSceneParts
        {
            scene = scene,
            manager = manager,
            levelController = controller,
            popupVictory = popup,
            winParticles = particles,
        };
        BuildFurtherParts(parts);
        return parts;
    }

    // The scene's further parts (player input, items, menus and popup content, audio, ads) add
    // their builders here, each taking the parts made above.
    private static void BuildFurtherParts(TorvikSceneParts parts)
    {
        BoardScene.AddTo(parts.scene);
        GameplayInterface.Build(parts);
    }
}
