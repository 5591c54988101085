namespace Zarnith.Content.Data;

/// <summary>A data file the game cannot use; the message is one line naming the file and what is wrong in it.</summary>
public sealed class DataFileException(string message, Exception? inner = null) : Exception(message, inner);
