namespace Zarnith.Content.Data;

/// <summary>A "Class.field=VALUE" override that names no setting or gives a value the setting cannot take.</summary>
public sealed class OverrideException(string message) : ArgumentException(message);
