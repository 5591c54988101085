/*
 * Slips a new rig object between the scene and the match camera, so that moving the rig carries
 * the camera along. Build takes the camera, scene and manager from the parts, and leaves the
 * finished controller in the manager's gameCam.
 */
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
        // The rig takes the camera's position before the parenting, so zeroing the camera's local
        // position afterwards leaves it where it stood.
        rig.Transform.Position = cameraObject.Transform.Position;
        cameraObject.Transform.SetParent(rig.Transform, keepWorld: false);
        cameraObject.Transform.LocalPosition = Vector3.Zero;
        var controller = rig.AddComponent<CameraController>();
        controller.theCamera = camera;
        controller.gm = parts.Manager;
        _design.Apply(controller);
        // Read after the design values are applied, so a zoom they set is the one used.
        if (camera is not null) camera.Size = controller.noPlayerZoom;
        parts.Manager.gameCam = controller;
    }
}
