namespace Zarnith.Engine.Input;

/// <summary>The input of one frame, fed by the host.</summary>
public sealed class InputState
{
}
