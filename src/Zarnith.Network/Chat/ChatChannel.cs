/*
 * Keeps a chat channel's subscribers, last activity time and recent messages. The messages sit in
 * a fixed ring: Append overwrites the oldest once it is full, and RecentAt reads back in order.
 */
namespace Zarnith.Network.Chat;

/// <summary>One channel: its subscribers and a bounded history of its latest messages, oldest first.</summary>
internal sealed class ChatChannel
{
    private readonly (string Sender, string Text)[] _history;
    private int _start;
    private int _count;

    public ChatChannel(string name, int historyCapacity, DateTimeOffset now)
    {
        Name = name;
        _history = new (string, string)[historyCapacity];
        LastActivity = now;
    }

    public string Name { get; }
    public HashSet<ChatSession> Subscribers { get; } = new();
    public DateTimeOffset LastActivity { get; private set; }
    public int HistoryCount => _count;

    public void Touch(DateTimeOffset now) => LastActivity = now;

    public void Append(string sender, string text, DateTimeOffset now)
    {
        LastActivity = now;
        // With capacity 0 the activity still counts, and the modulo by zero below is avoided.
        if (_history.Length == 0) return;
        // With capacity 3, start 1 and count 3, end is 1: the oldest entry is replaced and start
        // moves to 2.
        int end = (_start + _count) % _history.Length;
        _history[end] = (sender, text);
        if (_count < _history.Length) _count++;
        else _start = (_start + 1) % _history.Length;
    }

    /// <summary>The last <paramref name="count"/> messages (fewer when the history is shorter), oldest first.</summary>
    public (string Sender, string Text) RecentAt(int count, int index)
    {
        // Index must lie in 0..take-1. With capacity 3, start 2, count 3 and take 2, index 0 reads
        // slot 0.
        int take = Math.Min(count, _count);
        return _history[(_start + _count - take + index) % _history.Length];
    }

    public bool IsIdle(DateTimeOffset now, TimeSpan timeout) => Subscribers.Count == 0 && now - LastActivity >= timeout;
}
