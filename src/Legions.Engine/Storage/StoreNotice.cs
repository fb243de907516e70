namespace Legions.Engine.Storage;

/// <summary>What the player should hear about the settings store.</summary>
public enum StoreNoticeKind
{
    /// <summary>The store file was damaged; it was moved aside and a fresh one started.</summary>
    SetAside,

    /// <summary>The store cannot be opened at all; settings live in memory until the game closes.</summary>
    MemoryOnly,

    /// <summary>Writes are failing for now (locked by another program, read-only, disk full); they are kept and retried.</summary>
    WritesFailing,
}

/// <summary>One thing that happened to the store; <see cref="Detail"/> is a path or the system's reason.</summary>
public sealed record StoreNotice(StoreNoticeKind Kind, string Detail);
