/*
 * Serves as a base for scripted streams: the capability flags are false, and length, position,
 * seeking and synchronous reads and writes throw. A derived stream overrides what its test needs,
 * and an unexpected call fails at once.
 */
namespace Dicewright.Server.Tests.Gateway;

/// <summary>The parts of a stream the gateway's readers and writers never use, for streams that tests script.</summary>
internal abstract class TestStream : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    /// <summary>
    /// Does nothing instead of throwing, so code that flushes after writing still works.
    /// </summary>
    public override void Flush() { }
    /// <summary>
    /// Stream's default asynchronous reads end up here, so a readable subclass has to override the
    /// overloads its reader calls.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
