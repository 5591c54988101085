using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Rendering;

namespace Zarnith.Content.Replays;

/// <summary>
/// Plays a replay: its own clock (paused, or at 0.5x to 4x), seeking anywhere, every figure placed between the two
/// samples around the clock, and the camera on one participant or free (arrow keys or WASD). At the end it prints
/// the match's result line when asked to, and quits when asked to.
/// </summary>
public sealed class ReplayPlayer : Component
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    /// <summary>A jump this far between two samples is a respawn or a portal: shown as a jump, not a glide.</summary>
    private const float TeleportDistance = 3f;
    private const float FreeCameraSpeed = 12f;
    private const float FollowSharpness = 8f;

    public Replay replay = null!;
    public ReplayFigure[] figures = [];
    public Camera? camera;
    /// <summary>Where the result line goes at the end; null prints nothing.</summary>
    public Action<string>? resultOutput;
    public bool quitAtEnd;

    private int _speedIndex = 1;
    private bool _reachedEnd;

    public float time { get; private set; }
    public bool paused { get; private set; }
    public float speed => Speeds[_speedIndex];
    /// <summary>The participant the camera follows, or -1 for the free camera.</summary>
    public int followed { get; private set; } = -1;
    public string cameraLabel => followed < 0 ? "Free camera" : replay.Participants[followed].Name;

    public void TogglePause()
    {
        if (paused && time >= replay.End) Seek(0f); // play again from the start
        paused = !paused;
    }

    public void CycleSpeed() => _speedIndex = (_speedIndex + 1) % Speeds.Length;

    public void Seek(float to)
    {
        time = Math.Clamp(to, 0f, replay.End);
        Apply(snapCamera: true);
    }

    /// <summary>Free, then each participant in turn.</summary>
    public void NextCamera() => followed = followed + 1 >= replay.Participants.Count ? -1 : followed + 1;

    protected override void OnStart()
    {
        if (replay.Participants.Count > 0) followed = 0;
        Apply(snapCamera: true);
    }

    protected override void OnUpdate()
    {
        float delta = Time.UnscaledDeltaTime;
        ReadKeys(Runtime.Input, delta);
        if (!paused) time = MathF.Min(time + delta * speed, replay.End);
        Apply(snapCamera: false);
        if (time >= replay.End && !_reachedEnd) ReachEnd();
        else if (time < replay.End) _reachedEnd = false;
    }

    private void ReachEnd()
    {
        _reachedEnd = true;
        paused = true;
        if (resultOutput is not null)
        {
            if (replay.ResultLine() is { } line) resultOutput(line);
            else Runtime.Log.Warning("The replay ends before the match's result: the match was left early.");
        }
        if (quitAtEnd) Runtime.App.Quit(0);
    }

    private void ReadKeys(InputState input, float delta)
    {
        if (input.GetKeyDown(Key.Space)) TogglePause();
        if (input.GetKeyDown(Key.C)) NextCamera();
        if (camera is null) return;
        var move = Vector2.Zero;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A)) move.X -= 1;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D)) move.X += 1;
        if (input.GetKey(Key.Up) || input.GetKey(Key.W)) move.Y += 1;
        if (input.GetKey(Key.Down) || input.GetKey(Key.S)) move.Y -= 1;
        if (move == Vector2.Zero) return;
        followed = -1;
        camera.Transform.Position += new Vector3(move * FreeCameraSpeed * delta, 0f);
    }

    private void Apply(bool snapCamera)
    {
        if (replay.Frames.Count == 0) return;
        int index = replay.FrameAt(time);
        var frame = replay.Frames[index];
        var next = index + 1 < replay.Frames.Count ? replay.Frames[index + 1] : frame;
        float span = next.Time - frame.Time;
        float t = span > 0 ? Math.Clamp((time - frame.Time) / span, 0f, 1f) : 0f;
        float animationSpeed = paused ? 0f : speed;
        for (int who = 0; who < figures.Length; who++)
        {
            var pose = Find(frame, who);
            var position = Vector2.Zero;
            if (pose is { } p)
            {
                position = new Vector2(p.X, p.Y);
                if (Find(next, who) is { } q && Vector2.Distance(position, new Vector2(q.X, q.Y)) < TeleportDistance)
                    position = Vector2.Lerp(position, new Vector2(q.X, q.Y), t);
            }
            figures[who].Show(pose, position, animationSpeed);
            if (who == followed && pose is not null) Follow(position, snapCamera);
        }
    }

    private void Follow(Vector2 target, bool snap)
    {
        if (camera is null) return;
        var at = camera.Transform.Position;
        var goal = new Vector3(target, at.Z);
        float k = snap ? 1f : 1f - MathF.Exp(-FollowSharpness * Time.UnscaledDeltaTime);
        camera.Transform.Position = Vector3.Lerp(at, goal, k);
    }

    private static ReplayPose? Find(ReplayFrame frame, int participant)
    {
        foreach (var pose in frame.Poses)
            if (pose.Participant == participant) return pose;
        return null;
    }
}
