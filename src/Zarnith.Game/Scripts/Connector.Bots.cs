using System.Numerics;
using Zarnith.Network.Protocol;

namespace Zarnith;

/// <summary>
/// Bot records kept in the room properties. Only what custom games need so far: adding one bot with a random
/// name number, character and hat. The matchmaking timers and the hand-over build on these members.
/// </summary>
public partial class Connector
{
    private Bot[] curBots = [];
    private int bnp;

    /// <summary>Adds one bot after the current ones and writes the four bot arrays in one write.</summary>
    private void CreateABot()
    {
        var net = Net;
        if (net is not { InRoom: true }) return;
        int characters = characterSelector?.characters.Length ?? 0;
        int hats = ItemDatabase.instance?.hats.Length ?? 0;
        var bot = new Bot
        {
            name = (botPrefixes.Length > 0 ? botPrefixes[Runtime.Random.Range(0, botPrefixes.Length)] : "") + bnp,
            characterUsing = characters > 0 ? Runtime.Random.Range(0, characters) : 0,
            hat = Runtime.Random.Range(-1, hats),
            scores = Vector3.Zero,
        };
        bnp++;
        curBots = [.. curBots, bot];
        var names = new string[curBots.Length];
        var scores = new Vector3[curBots.Length];
        var chars = new int[curBots.Length];
        var botHats = new int[curBots.Length];
        for (int i = 0; i < curBots.Length; i++)
        {
            names[i] = curBots[i].name;
            scores[i] = curBots[i].scores;
            chars[i] = curBots[i].characterUsing;
            botHats[i] = curBots[i].hat;
        }
        net.Client.SetRoomProperties(new PropertyTable
        {
            [PropertyKeys.BotNames] = names,
            [PropertyKeys.BotScores] = scores,
            [PropertyKeys.BotCharacters] = chars,
            [PropertyKeys.BotHats] = botHats,
        });
    }

    /// <summary>One bot of the room: display name, kills/deaths/other score, character and hat (-1: none).</summary>
    public sealed class Bot
    {
        public string name = "";
        public Vector3 scores;
        public int characterUsing;
        public int hat = -1;
    }
}
