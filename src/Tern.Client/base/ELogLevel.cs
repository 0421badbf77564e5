namespace Tern.Client;

/// <summary>Level mask of the logger.</summary>
[Flags]
public enum ELogLevel
{
    None = 0,
    Log = 1,
    Warning = 2,
    Error = 4,
    ALL = 7,
}
