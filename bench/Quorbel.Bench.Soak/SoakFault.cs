namespace Quorbel.Bench.Soak;

/// <summary>What happens to the room master mid-match.</summary>
public enum SoakFault
{
    None,

    /// <summary>It leaves the room (the relay is told).</summary>
    Leave,

    /// <summary>It disconnects from the relay (the relay is told).</summary>
    Disconnect,

    /// <summary>Its connection is cut on the relay's side, without a word from the client.</summary>
    Cut,
}
