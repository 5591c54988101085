using System.Numerics;
using Zarnith.Content.Data;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Rendering;

namespace Zarnith.Content.Hud;

/// <summary>Puts the match camera under a rig that a <see cref="CameraController"/> moves, and hands it to the match manager.</summary>
public sealed class CameraRigBuilder
{
    private readonly DesignValues _design;

    public CameraRigBuilder(DesignValues design) => _design = design;

    public void Build(GamePlayParts parts)
    {
        var cameraObject = parts.Camera;
        var camera = cameraObject.GetComponent<Camera>();
        var rig = parts.Scene.CreateObject("Camera Rig");
        rig.Transform.Position = cameraObject.Transform.Position;
        cameraObject.Transform.SetParent(rig.Transform, keepWorld: false);
        cameraObject.Transform.LocalPosition = Vector3.Zero;
        var controller = rig.AddComponent<CameraController>();
        controller.theCamera = camera;
        controller.gm = parts.Manager;
        controller.normalZoom = 5.5f;
        controller.noPlayerZoom = 10f;
        controller.zoomChangeFactor = 0.05f;
        controller.zoomSpeed = 2.5f;
        controller.xFollowSpeed = 6f;
        controller.yFollowSpeed = 5f;
        controller.followOffset = new Vector2(0f, 0.75f);
        _design.Apply(controller);
        if (camera is not null) camera.Size = controller.noPlayerZoom;
        parts.Manager.gameCam = controller;
    }
}
