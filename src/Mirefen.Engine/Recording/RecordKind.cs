namespace Mirefen.Engine.Recording;

/// <summary>
/// What one record of a session recording holds. The numbers are stored in files: never renumber one,
/// only add (docs/recording.md lists each record's body).
/// </summary>
public enum RecordKind : byte
{
    /// <summary>A frame begins: its number, the clock's reading and the clock time since the frame before.</summary>
    Frame = 1,
    /// <summary>One input event of the frame's queue (devices and scripted input alike).</summary>
    Input = 2,
    /// <summary>A game-server channel finished connecting.</summary>
    ChannelConnected = 3,
    /// <summary>Bytes a channel read from its socket.</summary>
    ChannelReceived = 4,
    /// <summary>A channel's socket ended: closed by the server (code 0) or a socket error.</summary>
    ChannelClosed = 5,
    /// <summary>One message frame a channel queued to send (checked on replay, never fed back).</summary>
    ChannelSent = 6,
    /// <summary>A web request was sent: its number in the run, method and address (checked on replay).</summary>
    WebSent = 7,
    /// <summary>A web answer's status and headers reached the main thread.</summary>
    WebHeaders = 8,
    /// <summary>A block of a web answer's body reached the main thread.</summary>
    WebBlock = 9,
    /// <summary>A web answer ended completely.</summary>
    WebCompleted = 10,
    /// <summary>A web request failed, with its error text.</summary>
    WebFailed = 11,
    /// <summary>An asynchronous asset operation's worker result was taken on the main thread.</summary>
    AssetCompleted = 12,
    /// <summary>A background job's result was first seen finished on the main thread.</summary>
    JobTaken = 13,
    /// <summary>The recording reached its size limit; nothing follows.</summary>
    Truncated = 14,
    /// <summary>The scripts read the wall clock or the processor time: which, and the value they got.</summary>
    ScriptClock = 15,
    /// <summary>
    /// A block of a web answer's body that is a range of a package file: the file's MD5 and size and the
    /// range, instead of the bytes (a replay reads them from the file).
    /// </summary>
    WebPackageBlock = 16,
    /// <summary>A file dialog's answer as the main thread got it: the dialog's kind and the chosen paths (none: cancelled).</summary>
    DialogAnswer = 17,
    /// <summary>A microphone capture was started: whether its device opened.</summary>
    MicrophoneOpened = 18,
    /// <summary>Samples the microphone's capture handed the main thread (16-bit mono).</summary>
    MicrophoneSamples = 19,
    /// <summary>The capture devices the microphone listed.</summary>
    MicrophoneDevices = 20,
    /// <summary>An answer a desktop service's own thread posted to the main thread, taken there: its source and text.</summary>
    PostedAnswer = 21,
}

/// <summary>Which clock of the machine a script read.</summary>
public enum ScriptClockKind : byte
{
    /// <summary>Seconds since 1970 (<c>os.time()</c>, and <c>os.date</c> without a time).</summary>
    WallClock = 0,
    /// <summary>The process's processor seconds (<c>os.clock()</c>).</summary>
    ProcessorTime = 1,
}
