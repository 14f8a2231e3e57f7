using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>The board's part of the gameplay scene: the camera that frames the board, the player input, the audio manager and the board's feedback (glows, pointer highlight, refusals).</summary>
public static class BoardScene
{
    /// <summary>
    /// Half the visible height on a portrait screen. The 5.4 x 8.4 board then sits clear of the top bar
    /// and the skip button above it and of the booster bar and the banner below it, so a tap on those
    /// never lands on a plate. On a landscape screen <see cref="BoardCamera"/> fits the board to the height.
    /// </summary>
    public const float CameraSize = 7.2f;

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
            // Made before the player input, it frames the board before a tap is read in each frame.
            camObject.AddComponent<BoardCamera>();
        }

        var inputObject = new SceneObject("ScrewPlayerInput");
        var input = inputObject.AddComponent<ScrewPlayerInput>();
        input.mainCamera = cam;

        new SceneObject("MoveHistory").AddComponent<MoveHistory>();
        BoardCursor.Build();
        new SceneObject("AudioManager").AddComponent<AudioManager>();
        new SceneObject("BoardFeedback").AddComponent<BoardFeedback>().input = input;
        _ = scene;
        return input;
    }
}
