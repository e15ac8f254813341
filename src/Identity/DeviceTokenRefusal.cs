namespace Ninefold.Identity;

/// <summary>What kind of fault made a device token be refused, for telling the player what to do about it.</summary>
public enum DeviceTokenRefusal
{
    /// <summary>Not refused.</summary>
    None,

    /// <summary>Malformed, badly signed or with claims that do not hold.</summary>
    Invalid,

    /// <summary>Outside its time: expired, not valid yet or issued in the future (a clock that is off).</summary>
    OutsideItsTime,

    /// <summary>Made for another game server.</summary>
    OtherServer,

    /// <summary>Its id was used before.</summary>
    UsedBefore,
}
