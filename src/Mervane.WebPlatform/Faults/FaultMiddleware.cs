/*
 * Makes requests fail on purpose, as told by a set of switches. Invoke asks FaultSwitches for a
 * rule matching the request and then delays it, drops it, answers it itself, or passes it to the
 * next step with an altered response. To cut a response short it swaps the response body feature
 * for a CuttingBody, which counts bytes, aborts the connection once the limit is passed, and
 * throws to stop the route. The Cut flag on that body lets Invoke tell this planned stop from
 * other cancellations.
 */
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Mervane.WebPlatform.Faults;

/// <summary>Applies the fault switches to each request before it reaches its route.</summary>
internal static class FaultMiddleware
{
    /// <summary>
    /// The checks run in a fixed order and one rule can combine several effects: a delay comes
    /// first and may be followed by a drop, an answer or a cut. Dropping wins over answering, and
    /// both end the request without calling next.
    /// </summary>
    public static async Task Invoke(HttpContext context, FaultSwitches switches, Func<Task> next)
    {
        // Tested before the route is looked at, so test routes are refused too.
        if (switches.Refusing)
        {
            context.Abort();
            return;
        }

        var route = FaultSwitches.NormaliseRoute(context.Request.Path.Value ?? "");
        // Test routes skip rule matching, so no rule can delay or break them.
        if (route.StartsWith(WebPlatformApp.TestRoutePrefix, StringComparison.Ordinal))
        {
            await next();
            return;
        }

        var rule = switches.Match(context.Request.Method, route, context.Request.QueryString.Value ?? "");
        if (rule is null)
        {
            await next();
            return;
        }

        // A null, zero or negative delay is skipped. The wait runs on the switches' clock and ends
        // with a cancellation if the client goes away.
        if (rule.DelayMs is > 0)
            await Task.Delay(TimeSpan.FromMilliseconds(rule.DelayMs.Value), switches.Clock, context.RequestAborted);

        if (rule.DropConnection)
        {
            context.Abort();
            return;
        }

        if (rule.Answers)
        {
            // Without a status the answer is 200; without a body only the status is set.
            context.Response.StatusCode = rule.Status ?? StatusCodes.Status200OK;
            if (rule.Body is not null)
            {
                context.Response.ContentType = rule.ContentType ?? "text/plain; charset=utf-8";
                await context.Response.WriteAsync(rule.Body, Encoding.UTF8);
            }

            return;
        }

        if (rule.OmitContentLength)
        {
            // Runs just before the headers go out, so it also removes a length that the route sets
            // later.
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.ContentLength = null;
                return Task.CompletedTask;
            });
        }

        // A limit of 0 counts as set and cuts at the first non-empty write; negative limits are
        // treated as 0.
        if (rule.CutAfterBytes is { } limit)
        {
            var original = context.Features.Get<IHttpResponseBodyFeature>()!;
            var cutting = new CuttingBody(original, context, Math.Max(0, limit));
            context.Features.Set<IHttpResponseBodyFeature>(cutting);
            // Only a cancellation raised after the cut is swallowed; others pass on to the caller.
            // The original feature is put back either way.
            try
            {
                await next();
            }
            catch (OperationCanceledException) when (cutting.Cut)
            {
                // the connection was closed on purpose
            }
            finally
            {
                context.Features.Set(original);
            }

            return;
        }

        await next();
    }

    /// <summary>A response body that lets <c>limit</c> bytes through, then closes the connection.</summary>
    private sealed class CuttingBody(IHttpResponseBodyFeature inner, HttpContext context, long limit) : Stream, IHttpResponseBodyFeature
    {
        /// <summary>
        /// Bytes passed to the inner body so far; it never exceeds limit.
        /// </summary>
        private long _written;

        /// <summary>
        /// Set before the abort and the throw, so the catch filter in Invoke already sees it. It is
        /// not reset.
        /// </summary>
        public bool Cut { get; private set; }

        public Stream Stream => this;

        private System.IO.Pipelines.PipeWriter? _writer;

        /// <summary>
        /// Wraps this stream rather than the inner writer, so bytes written through the pipe are
        /// counted as well.
        /// </summary>
        public System.IO.Pipelines.PipeWriter Writer =>
            _writer ??= System.IO.Pipelines.PipeWriter.Create(this, new System.IO.Pipelines.StreamPipeWriterOptions(leaveOpen: true));

        public void DisableBuffering() => inner.DisableBuffering();

        public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);

        /// <summary>
        /// Copies the file in blocks through WriteAsync so that its bytes count towards the limit.
        /// A null count means up to the end of the file.
        /// </summary>
        public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
        {
            await using var file = File.OpenRead(path);
            file.Seek(offset, SeekOrigin.Begin);
            var buffer = new byte[64 * 1024];
            var left = count ?? long.MaxValue;
            while (left > 0)
            {
                var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancellationToken);
                if (read == 0)
                    break;
                await WriteAsync(buffer.AsMemory(0, read), cancellationToken);
                left -= read;
            }
        }

        public async Task CompleteAsync()
        {
            // Bytes still held by the pipe must go out before the inner body completes. That flush
            // can itself reach the limit, hence the second check of Cut.
            if (_writer is not null && !Cut)
                await _writer.FlushAsync();
            if (!Cut)
                await inner.CompleteAsync();
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (Cut)
                throw new OperationCanceledException("connection cut on purpose");
            // With a limit of 100, 80 bytes written and a buffer of 50, 20 bytes pass and the rest
            // triggers the cut. A response of exactly 100 bytes ends normally, as only a byte
            // beyond the limit cuts.
            var allowed = (int)Math.Min(buffer.Length, limit - _written);
            if (allowed > 0)
            {
                await inner.Stream.WriteAsync(buffer[..allowed], cancellationToken);
                _written += allowed;
            }

            if (allowed < buffer.Length)
            {
                // Pushes the permitted bytes out before the abort, which could otherwise discard
                // them.
                await inner.Stream.FlushAsync(cancellationToken);
                Cut = true;
                context.Abort();
                throw new OperationCanceledException("connection cut on purpose");
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        /// <summary>
        /// After a cut there is no connection to flush to, so this does nothing.
        /// </summary>
        public override Task FlushAsync(CancellationToken cancellationToken) => Cut ? Task.CompletedTask : inner.Stream.FlushAsync(cancellationToken);

        public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
