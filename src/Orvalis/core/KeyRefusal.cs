namespace Orvalis.InGame;

/// <summary>Why a key cannot be a play key.</summary>
public enum KeyRefusal
{
    /// <summary>It can.</summary>
    None,

    /// <summary>No key the game knows.</summary>
    Unknown,

    /// <summary>The game answers to it itself.</summary>
    Reserved,

    /// <summary>Another of the play keys has it already.</summary>
    Taken,
}
