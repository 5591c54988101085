// The network layer's types the game shares with the engine's network bridge: the values its calls and callbacks
// carry, and the chat service's client. Everything else of the network is reached through NetworkSession.
global using ClientState = Zarnith.Network.Client.ClientState;
global using ConnectionQuality = Zarnith.Network.Client.ConnectionQuality;
global using DisconnectCause = Zarnith.Network.Client.DisconnectCause;
global using NetworkPlayer = Zarnith.Network.Client.NetworkPlayer;
global using NetworkRoom = Zarnith.Network.Client.NetworkRoom;
global using RoomInfo = Zarnith.Network.Client.RoomInfo;
global using RoomOptions = Zarnith.Network.Client.RoomOptions;
global using ErrorCode = Zarnith.Network.Protocol.ErrorCode;
global using PropertyTable = Zarnith.Network.Protocol.PropertyTable;
global using RpcTarget = Zarnith.Network.Protocol.RpcTarget;
global using DisplayText = Zarnith.Network.Protocol.DisplayText;
global using ChatClient = Zarnith.Network.Chat.ChatClient;
global using ChatDebugLevel = Zarnith.Network.Chat.ChatDebugLevel;
global using ChatDisconnectCause = Zarnith.Network.Chat.ChatDisconnectCause;
global using ChatResult = Zarnith.Network.Chat.ChatResult;
global using ChatState = Zarnith.Network.Chat.ChatState;
global using IChatClientListener = Zarnith.Network.Chat.IChatClientListener;
