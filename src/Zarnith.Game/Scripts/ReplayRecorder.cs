using Zarnith.Content;
using Zarnith.Content.Autoplay;
using Zarnith.Content.Data;
using Zarnith.Content.Replays;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;

namespace Zarnith;

/// <summary>
/// Records the match this peer sees, from the start of the clock to a moment after the result: every character's
/// pose a few times a second and the scoreboard whenever it changes. Saved to the replay folder when the match
/// scene closes. Reads only what every peer already has, so recording sends nothing and changes nothing.
/// </summary>
public sealed class ReplayRecorder : Component, IInRoomCallbacks
{
    public bool record = true;
    /// <summary>Samples per second.</summary>
    [DesignRange(1, 60)] public float sampleRate = 20f;
    /// <summary>Replays kept in the folder; the oldest beyond this are removed.</summary>
    [DesignRange(1, 10000)] public int keepReplays = 30;
    /// <summary>Seconds recorded after the result, so a replay shows the last moments.</summary>
    [DesignRange(0, 30)] public float tailSeconds = 2f;

    /// <summary>Where replays go; the user's folder unless a benchmark sets another.</summary>
    public ReplayLibrary library = ReplayLibrary.ForUser();

    private ReplayWriter? _writer;
    private MatchReport.Participant[] _lastScores = [];
    private readonly Dictionary<int, byte> _participants = new();
    private double _startedAt = double.NaN;
    private double _nextSampleAt;
    private bool _scoresChanged = true;
    private string[] _rankings = [];
    private bool _draw;
    private float _rankingsAt = -1f;
    private bool _resultArrived;
    private bool _full;
    private DateTime _recordedAt;

    protected override void OnEnabled() => Runtime.GetService<NetworkSession>()?.AddCallbackTarget(this);

    protected override void OnDisabled() => Runtime.GetService<NetworkSession>()?.RemoveCallbackTarget(this);

    protected override void OnUpdate()
    {
        if (!record || GameManager.instance is not { gameStarted: true } gm) return;
        double now = Time.Time;
        if (double.IsNaN(_startedAt))
        {
            // Room for the whole match at once: the samples then never grow the buffer mid-match.
            int characters = Math.Max(Runtime.GetService<NetworkSession>()?.CurrentRoom?.MaxPlayers ?? 0, gm.playerControllers.Count);
            _writer = new ReplayWriter(ReplayWriter.Capacity(gm.gameLength + gm.preparationTime + tailSeconds, sampleRate, characters));
            _startedAt = now;
            _nextSampleAt = now;
            _recordedAt = DateTime.UtcNow;
        }
        if (_resultArrived) TakeResult(now);
        if (now < _nextSampleAt || _rankingsAt >= 0 && now - _startedAt > _rankingsAt + tailSeconds) return;
        _nextSampleAt += 1.0 / sampleRate;
        if (_nextSampleAt < now) _nextSampleAt = now; // a long frame skips the backlog
        Sample(_writer!, gm, (float)(now - _startedAt));
    }

    protected override void OnDestroyed()
    {
        if (_writer is not { FrameCount: > 0 } writer) return;
        try
        {
            string path = library.Save(writer, Summary(), _rankingsAt, keepReplays);
            Runtime.Log.Info($"Replay saved to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning($"The replay could not be saved in {library.Folder}: {e.Message}");
        }
    }

    private void Sample(ReplayWriter writer, GameManager gm, float time)
    {
        var room = Runtime.GetService<NetworkSession>()?.CurrentRoom;
        if (_scoresChanged && room is not null && _rankingsAt < 0)
        {
            _scoresChanged = false;
            AddScores(writer, time, MatchReport.Participants(room));
        }
        writer.BeginFrame(time);
        foreach (var character in gm.playerControllers)
        {
            if (character.IsDestroyed || character.playerInstance is not { } who || !Index(writer, who, character, out byte index)) continue;
            var position = character.Transform.Position;
            var flags = ReplayPose.Flag.None;
            if (character.moving) flags |= ReplayPose.Flag.Moving;
            if (character.isFalling) flags |= ReplayPose.Flag.Falling;
            if (character.isDead) flags |= ReplayPose.Flag.Dead;
            if (character.Transform.LocalScale.X < 0) flags |= ReplayPose.Flag.FacingLeft;
            writer.AddPose(new ReplayPose(index, flags, position.X, position.Y, (short)Math.Clamp(character.health, short.MinValue, short.MaxValue)));
        }
    }

    /// <summary>Most room changes leave the scores as they were; only a different scoreboard is kept.</summary>
    private void AddScores(ReplayWriter writer, float time, MatchReport.Participant[] scores)
    {
        if (scores.AsSpan().SequenceEqual(_lastScores) && writer.ScoresCount > 0) return;
        _lastScores = scores;
        writer.AddScores(time, scores);
    }

    private bool Index(ReplayWriter writer, PlayerInstance who, PlayerController character, out byte index)
    {
        if (_participants.TryGetValue(who.playerID, out index)) return true;
        if (_full || !writer.TryAddParticipant(who.playerName, character.curCharacterID, out index))
        {
            _full = true;
            return false;
        }
        _participants[who.playerID] = index;
        return true;
    }

    private ReplaySummary Summary()
    {
        var gm = GameManager.instance;
        int mapIndex = gm?.getActiveMap is { } active ? Array.IndexOf(gm.maps, active) : -1;
        var maps = Runtime.GetService<GameContent>()?.Maps;
        string map = maps is not null && mapIndex >= 0 && mapIndex < maps.Count ? maps[mapIndex].DisplayName : "";
        return new ReplaySummary(_recordedAt, map, mapIndex, [], _rankings, _draw);
    }

    /// <summary>The scoreboard as the frame after the result's arrival shows it (the moment the match's result line is
    /// read); later changes reach neither.</summary>
    private void TakeResult(double now)
    {
        _resultArrived = false;
        if (_rankingsAt >= 0 || Runtime.GetService<NetworkSession>()?.CurrentRoom is not { } room || MatchReport.Rankings(room) is not { } rankings) return;
        _rankingsAt = (float)(now - _startedAt);
        _rankings = rankings;
        _draw = room.CustomProperties.TryGetValue(PropertyKeys.Draw, out var d) && d is true;
        // Kept even when unchanged: the result's scoreboard is the one stamped with the result's time.
        _writer?.AddScores(_rankingsAt, MatchReport.Participants(room));
    }

    // Only the keys the scoreboard is made of: most changes (item spawn times, looks) leave it as it was.
    void IInRoomCallbacks.OnRoomPropertiesUpdate(PropertyTable changed)
    {
        if (changed.ContainsKey(PropertyKeys.BotScores) || changed.ContainsKey(PropertyKeys.BotNames)) _scoresChanged = true;
        if (changed.ContainsKey(PropertyKeys.Rankings)) _resultArrived = true;
    }

    void IInRoomCallbacks.OnPlayerPropertiesUpdate(NetworkPlayer player, PropertyTable changed)
    {
        if (changed.ContainsKey(PropertyKeys.Kills) || changed.ContainsKey(PropertyKeys.Deaths) || changed.ContainsKey(PropertyKeys.OtherScore))
            _scoresChanged = true;
    }

    void IInRoomCallbacks.OnPlayerEnteredRoom(NetworkPlayer player) => _scoresChanged = true;

    void IInRoomCallbacks.OnPlayerLeftRoom(NetworkPlayer player) => _scoresChanged = true;

    void IInRoomCallbacks.OnMasterClientSwitched(NetworkPlayer newMaster) { }
}
