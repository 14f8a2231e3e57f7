using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>The board's part of the gameplay scene: the camera that frames the board, the player input and the audio manager.</summary>
public static class BoardScene
{
    /// <summary>Half the visible height: the 5.4 x 8.4 board with room for the bars above and below, on a portrait screen.</summary>
    public const float CameraSize = 6.4f;

    public static ScrewPlayerInput AddTo(Scene scene)
    {
        var cam = Camera.main;
        if (cam == null)
        {
            var camObject = new SceneObject("Main Camera");
            camObject.transform.position = new Vector3(0, 0, -10);
            cam = camObject.AddComponent<Camera>();
            cam.orthographicSize = CameraSize;
            cam.backgroundColor = Color.FromHex("#BFE3F5");
        }

        var inputObject = new SceneObject("ScrewPlayerInput");
        var input = inputObject.AddComponent<ScrewPlayerInput>();
        input.mainCamera = cam;

        new SceneObject("AudioManager").AddComponent<AudioManager>();
        _ = scene;
        return input;
    }
}
