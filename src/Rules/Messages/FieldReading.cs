namespace Ninefold.Rules.Messages;

/// <summary>How a message's reader takes its keys: the server and the tests strictly, the client leniently.</summary>
public enum FieldReading
{
    /// <summary>A key counts only when it is there and holds exactly the JSON type asked for.</summary>
    Strict = 0,

    /// <summary>
    /// The client's rules: a missing integer reads as 0, a missing boolean as false, a missing text as none, numbers in
    /// strings are integers and numbers are texts; a value of the wrong kind still fails the read.
    /// </summary>
    Lenient = 1,
}
