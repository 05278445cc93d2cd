using Microsoft.AspNetCore.Http;

namespace Mirefen.Host.Tests.Update;

/// <summary>Faults the update server can be made to show, as request hooks for <see cref="UpdateServerFixture.Fault"/>.</summary>
internal static class Faults
{
    public static bool IsPackage(HttpContext context) => context.Request.Path.StartsWithSegments("/packages");

    /// <summary>Package requests get <paramref name="status"/> (and a small error page) instead of the file.</summary>
    public static Func<HttpContext, RequestDelegate, Task> PackageStatus(int status) => async (context, next) =>
    {
        if (!IsPackage(context))
        {
            await next(context);
            return;
        }
        context.Response.StatusCode = status;
        await context.Response.WriteAsync("<html>error page</html>");
    };

    /// <summary>The n-th package request (counting from 0) has its connection cut after <c>cuts[n]</c> body bytes.</summary>
    public static Func<HttpContext, RequestDelegate, Task> CutPackagesAt(params long[] cuts)
    {
        var seen = 0;
        return async (context, next) =>
        {
            if (!IsPackage(context))
            {
                await next(context);
                return;
            }
            var n = Interlocked.Increment(ref seen) - 1;
            if (n < cuts.Length) context.Response.Body = new CuttingBody(context.Response.Body, cuts[n], context);
            try
            {
                await next(context);
            }
            catch (ConnectionCut)
            {
            }
        };
    }

    /// <summary>
    /// The first package request sends <paramref name="bytes"/> body bytes and then nothing more, holding the
    /// connection open until the client goes away; later requests are served normally.
    /// </summary>
    public static Func<HttpContext, RequestDelegate, Task> StallFirstPackageAfter(long bytes)
    {
        var seen = 0;
        return async (context, next) =>
        {
            if (!IsPackage(context) || Interlocked.Increment(ref seen) > 1)
            {
                await next(context);
                return;
            }
            context.Response.Body = new StallingBody(context.Response.Body, bytes, context.RequestAborted);
            try
            {
                await next(context);
            }
            catch (OperationCanceledException)
            {
            }
        };
    }

    /// <summary>Lets a number of bytes through, then waits (sending nothing) until the request is aborted.</summary>
    private sealed class StallingBody(Stream inner, long limit, CancellationToken aborted) : LimitedBody(inner, limit)
    {
        protected override Task PastTheLimitAsync() => Task.Delay(Timeout.Infinite, aborted);
    }

    private sealed class ConnectionCut : Exception;

    /// <summary>Lets a number of bytes through, then resets the connection.</summary>
    private sealed class CuttingBody(Stream inner, long limit, HttpContext context) : LimitedBody(inner, limit)
    {
        protected override Task PastTheLimitAsync()
        {
            context.Abort();
            throw new ConnectionCut();
        }
    }

    /// <summary>A response body that passes a number of bytes to the real one, flushes, and then does what the fault says.</summary>
    private abstract class LimitedBody(Stream inner, long limit) : Stream
    {
        private long _left = limit;

        protected abstract Task PastTheLimitAsync();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var pass = (int)Math.Min(_left, buffer.Length);
            if (pass > 0) await inner.WriteAsync(buffer[..pass], cancellationToken);
            _left -= pass;
            if (pass < buffer.Length)
            {
                await inner.FlushAsync(cancellationToken);
                await PastTheLimitAsync();
            }
        }
    }
}
