/*
 * Downloads one http or https address into memory and lets callers poll its state from another
 * thread. Start launches RunAsync, which awaits DownloadAsync, passes a complete body to Process
 * and ends in Finish. DownloadAsync loops over attempts that share one buffer: ReadBodyAsync
 * appends to it, and after a break the next attempt asks for the rest from the buffer's length.
 * Failures end up as a result and an error text, not as exceptions for the caller.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using CoinWalk.Module.Platform;

namespace CoinWalk.Platform.Http;

/// <summary>
/// One GET running on the thread pool. State is published with volatile writes; <see cref="IsDone"/> is written
/// last, so a reader that sees it done also sees the result. A dropped body is continued with a range request
/// when the server offers ranges, within <see cref="HttpOptions.MaxResumes"/>; a body shorter than announced
/// never counts as a success.
/// </summary>
public class HttpGetRequest : IHttpRequest
{
    readonly CancellationTokenSource cancel = new();
    readonly HttpClient client;
    readonly HttpOptions options;
    long received;
    /// <summary>
    /// Stays -1 while the length is unknown. This and received are accessed through Interlocked
    /// because a plain 64-bit access can tear on a 32-bit platform.
    /// </summary>
    long total = -1;
    volatile bool done;
    volatile int responseCode;
    HttpResult result = HttpResult.InProgress;
    string error = "";
    byte[]? data;

    internal HttpGetRequest(HttpClient client, HttpOptions options, string url)
    {
        this.client = client;
        this.options = options;
        Url = url ?? "";
    }

    public string Url { get; }
    public bool IsDone => done;
    public HttpResult Result => done ? result : HttpResult.InProgress;
    public string Error => done ? error : "";
    /// <summary>
    /// Not held back until done: it is 0 before the first response and then shows the status of the
    /// latest attempt.
    /// </summary>
    public int ResponseCode => responseCode;
    public byte[]? Data => done && result == HttpResult.Success ? data : null;
    /// <summary>Completes when the request is done (never faults).</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    public long BytesReceived => Interlocked.Read(ref received);
    public long BytesExpected => Interlocked.Read(ref total);

    public virtual float Progress
    {
        get
        {
            if (done) return result == HttpResult.Success ? 1f : DownloadShare();
            return DownloadShare();
        }
    }

    protected float DownloadShare()
    {
        var t = Interlocked.Read(ref total);
        // An unknown or zero length gives 0 instead of a division by zero; 50 of 200 bytes gives
        // 0.25.
        if (t <= 0) return 0f;
        return (float)Math.Clamp((double)Interlocked.Read(ref received) / t, 0, 1);
    }

    /// <summary>
    /// Kept apart from the constructor so that a derived class has set its fields, such as the
    /// decoder, before Process can run. Call it once per request.
    /// </summary>
    internal HttpGetRequest Start()
    {
        Completion = Task.Run(RunAsync);
        return this;
    }

    async Task RunAsync()
    {
        HttpResult r;
        string e;
        byte[]? body = null;
        try
        {
            (r, e, body) = await DownloadAsync(cancel.Token).ConfigureAwait(false);
            if (r == HttpResult.Success)
            {
                // Process can still turn a finished download into a failure; the body is then
                // withheld below, and Data stays null.
                var (pr, pe) = await Task.Run(() => Process(body!), cancel.Token).ConfigureAwait(false);
                r = pr;
                e = pe;
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            (r, e) = (HttpResult.ConnectionError, "Request aborted");
        }
        catch (Exception ex)
        {
            (r, e) = (HttpResult.ConnectionError, ex.Message);
        }
        Finish(r, e, r == HttpResult.Success ? body : null);
    }

    /// <summary>Work on the complete body before the request is done (decoding, checking); runs off the main thread.</summary>
    protected virtual (HttpResult Result, string Error) Process(byte[] body) => (HttpResult.Success, "");

    void Finish(HttpResult r, string e, byte[]? body)
    {
        // These plain fields must be written before done, whose volatile write publishes them to
        // the polling thread.
        result = r;
        error = e ?? "";
        data = body;
        done = true;
    }

    async Task<(HttpResult, string, byte[]?)> DownloadAsync(CancellationToken ct)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (HttpResult.ConnectionError, "Cannot resolve destination host: not an http or https address", null);

        var buffer = new MemoryStream();
        string? etag = null;
        var rangesOffered = false;
        var resumes = 0;
        var chunk = ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            while (true)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, uri);
                // The buffer survives failed attempts, so its length is the resume point: 0 on the
                // first pass, and 1000 after a break at 1000 bytes, which asks for "bytes=1000-".
                var offset = buffer.Length;
                if (offset > 0)
                {
                    message.Headers.Range = new RangeHeaderValue(offset, null);
                    // If-Range asks the server for the rest only if the file still has this tag,
                    // and for the whole new file otherwise, so two versions are not spliced
                    // together.
                    if (etag is not null) message.Headers.IfRange = new RangeConditionHeaderValue(EntityTagHeaderValue.Parse(etag));
                }

                HttpResponseMessage response;
                using (var connect = CancellationTokenSource.CreateLinkedTokenSource(ct))
                {
                    // This limit covers the wait for the headers only; the body has its own idle
                    // limit in ReadBodyAsync.
                    connect.CancelAfter(options.ConnectTimeout);
                    try
                    {
                        response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
                    }
                    catch (HttpRequestException ex)
                    {
                        // A first attempt that cannot connect fails at once; only a download that
                        // already holds bytes is retried. With MaxResumes at 3, three retries pass
                        // and the next failure is returned. The count is shared with dropped
                        // bodies.
                        if (offset > 0 && resumes++ < options.MaxResumes) continue;
                        return (HttpResult.ConnectionError, ConnectionText(ex), null);
                    }
                    catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                    {
                        if (offset > 0 && resumes++ < options.MaxResumes) continue;
                        return (HttpResult.ConnectionError, "Cannot connect to destination host: no answer within " + options.ConnectTimeout.TotalSeconds + " s", null);
                    }
                }

                using (response)
                {
                    responseCode = (int)response.StatusCode;
                    // The rest is appended only if it starts exactly at the offset asked for. The
                    // total from the first full response stays in force, since a partial response
                    // announces only its own part.
                    if (offset > 0 && response.StatusCode == HttpStatusCode.PartialContent
                        && response.Content.Headers.ContentRange is { From: { } from } && from == offset)
                    {
                        // continues where the body stopped
                    }
                    else if (response.IsSuccessStatusCode)
                    {
                        // the whole body again (no ranges, or the file changed)
                        buffer.SetLength(0);
                        // The byte count starts over with the buffer, so progress can jump back
                        // here.
                        Interlocked.Exchange(ref received, 0);
                        offset = 0;
                        etag = response.Headers.ETag?.ToString();
                        rangesOffered = response.Headers.AcceptRanges.Contains("bytes");
                        var length = response.Content.Headers.ContentLength ?? -1;
                        // Refuses an oversized body before reading any of it; a body without an
                        // announced length is caught while it is read.
                        if (length > options.MaxBodyBytes)
                            return (HttpResult.DataProcessingError, $"body of {length} bytes is larger than the {options.MaxBodyBytes} allowed", null);
                        Interlocked.Exchange(ref total, length);
                        // Reserving the announced size avoids regrowing the buffer and lets a body
                        // of exactly that size be handed out below without a copy.
                        if (length > 0 && buffer.Capacity < length) buffer.Capacity = (int)Math.Min(length, int.MaxValue - 64);
                    }
                    else
                    {
                        return (HttpResult.ProtocolError, StatusText(response), null);
                    }

                    var dropped = await ReadBodyAsync(response, buffer, chunk, ct).ConfigureAwait(false);
                    if (dropped is null)
                    {
                        var expected = Interlocked.Read(ref total);
                        // Without an announced length, a normal end of the stream is the only sign
                        // of completeness, and the total is then set to what arrived so that the
                        // counts agree.
                        if (expected < 0 || buffer.Length == expected)
                        {
                            if (expected < 0) Interlocked.Exchange(ref total, buffer.Length);
                            // GetBuffer returns the whole backing array, so it fits only when
                            // there is no spare capacity; otherwise ToArray trims it.
                            var body = buffer.Capacity == buffer.Length ? buffer.GetBuffer() : buffer.ToArray();
                            return (HttpResult.Success, "", body);
                        }
                        if (buffer.Length > expected)
                            return (HttpResult.DataProcessingError, $"body has {buffer.Length} bytes, more than the {expected} announced", null);
                        dropped = $"connection closed after {buffer.Length} of {expected} bytes";
                    }
                    if (dropped.StartsWith('!')) return (HttpResult.DataProcessingError, dropped[1..], null);
                    // And binds tighter than or: it gives up if the server offered neither ranges
                    // nor a tag, or if the resumes are used up. Otherwise the loop starts again,
                    // with a plain GET if no byte had arrived.
                    if (!rangesOffered && etag is null || resumes++ >= options.MaxResumes)
                        return (HttpResult.ConnectionError, dropped, null);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Copies the body; null when it ended normally, else why it broke ("!" first: not worth resuming).</summary>
    async Task<string?> ReadBodyAsync(HttpResponseMessage response, MemoryStream buffer, byte[] chunk, CancellationToken ct)
    {
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            while (true)
            {
                int n;
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(ct))
                {
                    // Each read gets a fresh timer, so a slow but steady download of any duration
                    // passes and only a silent gap ends it.
                    idle.CancelAfter(options.ReadInactivityTimeout);
                    try
                    {
                        n = await stream.ReadAsync(chunk, idle.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                    {
                        return $"no data for {options.ReadInactivityTimeout.TotalSeconds} s after {buffer.Length} bytes";
                    }
                }
                if (n == 0) return null;
                // Tested before the write, so the buffer does not grow past the limit. The leading
                // "!" tells DownloadAsync not to resume, as a retry would hit the same limit.
                if (buffer.Length + n > options.MaxBodyBytes) return $"!body is larger than the {options.MaxBodyBytes} bytes allowed";
                buffer.Write(chunk, 0, n);
                Interlocked.Exchange(ref received, buffer.Length);
            }
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException)
        {
            // Returned as text instead of thrown, so the loop can resume with the bytes already in
            // the buffer.
            var expected = Interlocked.Read(ref total);
            var of = expected > 0 ? $" of {expected}" : "";
            return $"connection dropped after {buffer.Length}{of} bytes: {ex.Message}";
        }
    }

    /// <summary>
    /// The trim matters when there is no reason phrase: "HTTP/2.0 404 " loses its trailing space.
    /// </summary>
    static string StatusText(HttpResponseMessage r) =>
        $"HTTP/{r.Version.Major}.{r.Version.Minor} {(int)r.StatusCode} {r.ReasonPhrase}".TrimEnd();

    static string ConnectionText(HttpRequestException ex) =>
        "Cannot connect to destination host: " + (ex.InnerException?.Message ?? ex.Message);

    public void Dispose()
    {
        // A running request then ends with "Request aborted"; a finished one keeps its result and
        // data readable.
        if (!done) cancel.Cancel();
        GC.SuppressFinalize(this);
    }
}
