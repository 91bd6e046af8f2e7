/*
 * Sends repeated, badly encoded, oversized or mislabelled input to the platform and checks the
 * status, the answer text and what was left in the store or on disk. The HTTP tests call Start,
 * which launches a platform, logs in as admin and returns the token with the view and lot routes;
 * each test then owns that platform and disposes it through await using. The start-up test works
 * from outside instead: it prepares a broken folder, dataset or address, runs the built executable
 * through RunPlatform and reads its exit code and console output. Small helpers build chunked
 * bodies, edit dataset text and copy folders.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Mervane.WebPlatform.Routes;

namespace Mervane.WebPlatform.Tests;

/// <summary>What the platform does with bodies and files it should not take as they come.</summary>
public class InputTests
{
    /// <summary>
    /// The one picture these tests expect to be accepted. It has to stay longer than 40 bytes,
    /// because the truncated case slices its first 40, and the size test appends 300 KB of zeros to
    /// it.
    /// </summary>
    private static readonly byte[] Png =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x01,
        0x08, 0x02, 0x00, 0x00, 0x00, 0x90, 0x77, 0x53, 0xDE, 0x00, 0x00, 0x00, 0x0C, 0x49, 0x44, 0x41, 0x54, 0x78, 0x9C, 0x63, 0xF8, 0xCF, 0xC0, 0x00,
        0x00, 0x03, 0x01, 0x01, 0x00, 0xC9, 0xFE, 0x92, 0xEF, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82,
    ];

    /// <summary>
    /// View ends with a slash, so callers append "annotations/..." directly, while Lots does not,
    /// so callers add "/{lotId}" themselves. The configure action is handed on to the platform's
    /// start, which is how a test lowers a limit or captures the error log.
    /// </summary>
    private static async Task<(TestPlatform Platform, string Token, string View, string Lots)> Start(Action<WebPlatformOptions>? configure = null)
    {
        var platform = await TestPlatform.StartAsync(configure);
        var token = await platform.LoginAsync("admin@demo.test");
        var (projectId, view) = await DemoSiteTests.FirstView(platform, token);
        return (platform, token, $"projects/{projectId}/views/{view["id"]}/", $"v2/constructionsites/{projectId}/reportableGroups");
    }

    /// <summary>A body sent chunked: its length is not announced.</summary>
    private static HttpContent Chunked(byte[] bytes, string contentType)
    {
        // StreamContent computes a length only from a stream that can seek. A plain MemoryStream
        // here would send a Content-Length, and the chunked cases would repeat the announced ones.
        var content = new StreamContent(new UnannouncedStream(bytes));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return content;
    }

    [Fact]
    public async Task A_body_that_names_a_member_twice_is_a_400()
    {
        var (platform, token, view, lots) = await Start();
        await using var _ = platform;
        var lotId = (await platform.GetJsonAsync(lots, token)).AsArray()[0]!["id"]!.GetValue<string>();

        // Either name would be valid alone, so only the repetition can explain the 400.
        using var rename = await platform.SendAsync(HttpMethod.Put, $"{lots}/{lotId}", token, TestPlatform.JsonBody("{\"name\":\"Lot A\",\"name\":\"Lot B\"}"));
        Assert.Equal(HttpStatusCode.BadRequest, rename.StatusCode);
        // The same rule is checked for JSON carried as text inside a form field, which reaches the
        // platform by another way than a JSON request body.
        using var report = await platform.PostFormAsync(view + "annotations/reports", token, ("annotations", "[{\"id\":\"a\",\"id\":\"b\"}]"), ("name", "Visite"));
        Assert.Equal(HttpStatusCode.BadRequest, report.StatusCode);
        Assert.Empty(platform.Platform.State.Store.Reports());
        // Both candidate names start with "Lot ", so this catches the first or the second value
        // being kept. It relies on no lot of the demo data starting that way.
        Assert.DoesNotContain(await platform.GetJsonAsync(lots, token) is { } list ? list.AsArray().Select(l => l!["name"]!.GetValue<string>()) : [], n => n.StartsWith("Lot ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_lot_renamed_with_invalid_utf8_inside_a_string_is_a_400_and_keeps_its_name()
    {
        var (platform, token, _, lots) = await Start();
        await using var __ = platform;
        var lot = (await platform.GetJsonAsync(lots, token)).AsArray()[0]!;
        var lotId = lot["id"]!.GetValue<string>();
        // In UTF-8, 0xC3 must be followed by a continuation byte, which 0x28 is not, and 0xFF
        // never occurs. The JSON around them is well formed, so a decoder that swapped bad bytes
        // for replacement characters would let the rename through.
        byte[] body = [.. "{\"name\":\"Lot "u8, 0xC3, 0x28, 0xFF, .. "\"}"u8];
        // The body goes out as raw bytes because a StringContent would encode a string and could
        // not carry this invalid sequence.
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json");
        using var rename = await platform.SendAsync(HttpMethod.Put, $"{lots}/{lotId}", token, content);
        Assert.Equal(HttpStatusCode.BadRequest, rename.StatusCode);
        Assert.Equal("Objet JSON attendu, en texte UTF-8 valide.", await rename.Content.ReadAsStringAsync());
        Assert.Equal(lot["name"]!.GetValue<string>(), (await platform.GetJsonAsync(lots, token)).AsArray()[0]!["name"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_form_past_a_limit_other_than_its_size_is_refused_naming_that_limit()
    {
        var (platform, token, view, _) = await Start();
        await using var __ = platform;
        var manyParts = new MultipartFormDataContent();
        // 5000 fields plus "annotations" make 5001 parts, well over the 1024 that the expected
        // answer names.
        for (var i = 0; i < 5000; i++)
            manyParts.Add(new StringContent("x"), "field" + i);
        manyParts.Add(new StringContent("[]"), "annotations");
        var longHeader = new MultipartFormDataContent();
        var part = new StringContent("[]");
        // One header of 100 KB passes the 16 KB allowed for a part's headers, while the form has a
        // single part and so stays clear of the count limit.
        part.Headers.TryAddWithoutValidation("X-Padding", new string('a', 100 * 1024));
        longHeader.Add(part, "annotations");
        var cases = new (HttpContent Form, string Answer)[]
        {
            (manyParts, "Formulaire refusé : au plus 1024 champs et fichiers par envoi."),
            (longHeader, "Formulaire refusé : les en-têtes d'une partie font au plus 16 Ko."),
        };
        foreach (var (form, answer) in cases)
        {
            using var response = await platform.SendAsync(HttpMethod.Post, view + "annotations/reports", token, form);
            // Status and text are compared as one pair, so a failure shows both, and a 400 given
            // for some other reason does not pass.
            Assert.Equal((HttpStatusCode.BadRequest, answer), (response.StatusCode, await response.Content.ReadAsStringAsync()));
        }

        Assert.Empty(platform.Platform.State.Store.Reports());
    }

    [Theory]
    [InlineData("login", false)]
    [InlineData("login", true)]
    [InlineData("lot rename", true)]
    [InlineData("picture", true)]
    public async Task Every_body_limit_holds_whether_the_length_is_announced_or_not(string route, bool chunked)
    {
        // Uploads are set to 256 KB while login and rename are expected to stop at 64 KB. Their 80
        // KB filler lies between the two, so a route that wrongly used the upload limit would let
        // it through and fail the test.
        var (platform, token, view, lots) = await Start(o => o.MaxUploadBytes = 256 * 1024);
        await using var _ = platform;
        var lotId = (await platform.GetJsonAsync(lots, token)).AsArray()[0]!["id"]!.GetValue<string>();
        // a little over each limit: the client has sent it all before the platform answers and closes
        var big = new string('x', route == "picture" ? 0 : 80 * 1024);
        // Declared outside the switch because the checks after it are shared by the three routes;
        // the using block below disposes it.
        HttpResponseMessage response;
        switch (route)
        {
            case "login":
                // The form is encoded by hand so that identical bytes can go out with or without
                // an announced length; %40 is the encoded @.
                var form = Encoding.UTF8.GetBytes("email=admin%40demo.test&password=" + big);
                response = await platform.SendAsync(HttpMethod.Post, "login", null,
                    chunked ? Chunked(form, "application/x-www-form-urlencoded") : new ByteArrayContent(form) { Headers = { ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded") } });
                break;
            case "lot rename":
                response = await platform.SendAsync(HttpMethod.Put, $"{lots}/{lotId}", token, Chunked(Encoding.UTF8.GetBytes("{\"name\":\"" + big + "\"}"), "application/json"));
                break;
            default:
                // 300 KB of zeros after the image exceeds the 256 KB set above. The form is first
                // turned into bytes, because only then can it be wrapped in a stream of unknown
                // length.
                using (var multipart = TestPlatform.Picture("locale_1.png", [.. Png, .. new byte[300 * 1024]]))
                {
                    var bytes = await multipart.ReadAsByteArrayAsync();
                    // The content type is copied from the multipart form because it holds the
                    // boundary that separates the parts; without it the body could not be parsed.
                    response = await platform.SendAsync(HttpMethod.Post, view + "annotations/pictures", token, Chunked(bytes, multipart.Headers.ContentType!.ToString()));
                }

                break;
        }

        using (response)
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            var text = await response.Content.ReadAsStringAsync();
            // The text must quote the limit that applies to the route, which shows which of the
            // two limits stopped the body.
            Assert.Equal(route is "picture" ? "Envoi trop volumineux : au plus 256 Ko." : "Envoi trop volumineux : au plus 64 Ko.", text);
        }

        Assert.Empty(platform.Platform.State.Store.Pictures());
    }

    /// <summary>
    /// Units step by 1024: 512 stays in bytes, 64 * 1024 gives 64 Ko, and 1536 * 1024 is 1.5 times
    /// 1024 * 1024, written "1,5 Mo" with a decimal comma. Whole values carry no decimals.
    /// </summary>
    [Theory]
    [InlineData(512, "512 octets")]
    [InlineData(64 * 1024, "64 Ko")]
    [InlineData(1536 * 1024, "1,5 Mo")]
    [InlineData(20L * 1024 * 1024, "20 Mo")]
    public void Sizes_are_written_in_the_unit_that_fits(long bytes, string text) => Assert.Equal(text, Answers.Size(bytes));

    /// <summary>
    /// The last row sends the good PNG bytes under a .jpg name and expects a refusal, so the
    /// extension has to agree with the content. The other refused rows keep the .png name and
    /// change the content.
    /// </summary>
    [Theory]
    [InlineData("locale_1.png", "png", true)]
    [InlineData("locale_1.png", "text", false)]
    [InlineData("locale_1.png", "truncated", false)]
    [InlineData("locale_1.png", "jpeg header", false)]
    [InlineData("locale_1.jpg", "png", false)]
    public async Task Pictures_are_told_by_their_content_not_their_name(string name, string content, bool accepted)
    {
        var (platform, token, view, _) = await Start();
        await using var _p = platform;
        // The truncated case begins exactly like the accepted picture, so a check of the leading
        // bytes alone would accept it. The last arm serves "jpeg header": 12 bytes with the start
        // of a JPEG and no image after it.
        byte[] bytes = content switch
        {
            "png" => Png,
            "text" => Encoding.UTF8.GetBytes("<html>pas une image</html>"),
            "truncated" => Png[..40],
            _ => [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1],
        };
        using var response = await platform.SendAsync(HttpMethod.Post, view + "annotations/pictures", token, TestPlatform.Picture(name, bytes));
        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.BadRequest, response.StatusCode);
        // The store and the folder are both counted, so a refused picture that left a record or a
        // stray file behind fails the test.
        Assert.Equal(accepted ? 1 : 0, platform.Platform.State.Store.Pictures().Count);
        Assert.Equal(accepted ? 1 : 0, Directory.GetFiles(Path.Combine(platform.DataDirectory, "uploads")).Length);
    }

    [Fact]
    public async Task Server_errors_are_answered_500_and_logged_without_the_body()
    {
        var log = new StringWriter();
        var (platform, token, view, _) = await Start(o => o.ErrorLog = log);
        await using var _p = platform;
        // Removing the folder once the platform is running makes a valid upload fail on the
        // server's side, which gives a 500 without any special hook.
        Directory.Delete(Path.Combine(platform.DataDirectory, "uploads"), true);

        using var response = await platform.SendAsync(HttpMethod.Post, view + "annotations/pictures", token, TestPlatform.Picture("locale_1.png", Png));
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // Single also requires that the failure takes exactly one line in the log, so a stack
        // trace spread over several lines would fail here.
        var line = Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Erreur 500 sur POST /" + view + "annotations/pictures : DirectoryNotFoundException", line, StringComparison.Ordinal);
        Assert.DoesNotContain(token, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unix file modes have no counterpart on Windows, where File.GetUnixFileMode throws; the
    /// attribute states this to the platform analyzer.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folders_and_files_are_the_owners_only()
    {
        var (platform, token, view, _) = await Start();
        await using var _p = platform;
        // A picture is uploaded first because the uploads folder needs exactly one file for the
        // last check to read its mode.
        using var response = await platform.SendAsync(HttpMethod.Post, view + "annotations/pictures", token, TestPlatform.Picture("locale_1.png", Png));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var uploads = Path.Combine(platform.DataDirectory, "uploads");
        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(platform.DataDirectory));
        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(uploads));
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(Path.Combine(platform.DataDirectory, "platform.db")));
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(Assert.Single(Directory.GetFiles(uploads))));
    }

    /// <summary>
    /// Each fault name selects a branch below, and some branches also test how the name begins or
    /// ends, so renaming one can change what is prepared. The mapped address is the only case that
    /// must start; its message is empty because the expected text depends on the port. Accounts and
    /// lots are numbered from 1 in the messages.
    /// </summary>
    [Theory]
    [InlineData("mapped address", 0, "")]
    [InlineData("address in use", 1, "La plateforme n'a pas pu écouter sur http://127.0.0.1:")]
    [InlineData("damaged database", 1, "est illisible ou endommagée")]
    [InlineData("number for a text", 1, "accounts.json : le champ « firstName » du compte n°1 doit être un texte.")]
    [InlineData("number in projectIds", 1, "accounts.json : le champ « projectIds » du compte n°3 doit être un tableau de textes.")]
    [InlineData("repeated member", 1, "accounts.json n'est pas du JSON valide (ou répète un membre)")]
    [InlineData("number for a lot id", 1, "lots/4cb85cce-b2cb-5f8a-98a1-feea38c5a0e8.json : le champ « id » du lot n°1 doit être un texte.")]
    [InlineData("number for a lot name", 1, "lots/4cb85cce-b2cb-5f8a-98a1-feea38c5a0e8.json : le champ « name » du lot n°1 doit être un texte.")]
    [InlineData("e-mails differing by case", 1, "accounts.json : les comptes n°1 (admin@chantier.test) et n°3 (Admin@Chantier.test) ont la même adresse e-mail")]
    public async Task Start_up_failures_give_a_clear_message_and_exit_code(string fault, int exitCode, string message)
    {
        // Data and dataset copy share one root with a random name, so runs do not meet and the
        // finally block removes everything at once.
        var root = Path.Combine(Path.GetTempPath(), "mervane-webplatform-tests", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // Port 0 lets the system pick a free port. The listener stays open only for "address in
        // use"; the other cases stop it and reuse its number.
        using var busy = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port;
        var url = "http://127.0.0.1:" + port;
        List<string> args = ["--data-dir", data];
        try
        {
            switch (fault)
            {
                case "mapped address":
                    busy.Stop();
                    url = "http://[::ffff:127.0.0.1]:" + port;
                    break;
                case "damaged database":
                    busy.Stop();
                    // 5000 '#' characters are not a SQLite file. The length is checked again at
                    // the end, so a start that replaced or emptied the damaged file would be
                    // noticed.
                    await File.WriteAllBytesAsync(Path.Combine(data, "platform.db"), Encoding.UTF8.GetBytes(new string('#', 5000)));
                    break;
                case "address in use":
                    break;
                default:
                    busy.Stop();
                    var dataset = Path.Combine(root, "dataset");
                    // The faults are written into a copy, since the shared dataset must stay
                    // intact for its other users.
                    CopyFolder(SharedDatasets.OpenHouse, dataset);
                    var lotsFile = Path.Combine(dataset, "lots", "4cb85cce-b2cb-5f8a-98a1-feea38c5a0e8.json");
                    // "number for a lot id" ends with "id" and gets a numeric id; "number for a
                    // lot name" takes the other text, where the name is an array. The file's name
                    // also appears in the expected messages, so the two must change together.
                    if (fault.StartsWith("number for a lot", StringComparison.Ordinal))
                        await File.WriteAllTextAsync(lotsFile, fault.EndsWith("id", StringComparison.Ordinal) ? "[{\"id\":5,\"name\":\"x\"}]" : "[{\"id\":\"lot-1\",\"name\":[1]}]");
                    var accounts = Path.Combine(dataset, "accounts.json");
                    var text = await File.ReadAllTextAsync(accounts);
                    // Each edit leaves readable JSON with one fault. For example "firstName":
                    // "Ann" becomes "firstName": 5, "x": "Ann", where the old value moves to a
                    // spare member. Appended accounts go in after the closing bracket is trimmed
                    // and are expected as number 3, so the dataset must hold two accounts.
                    text = fault switch
                    {
                        "number for a text" => ReplaceFirst(text, "\"firstName\": \"", "\"firstName\": 5, \"x\": \""),
                        "number in projectIds" => text.TrimEnd().TrimEnd(']') + ", {\"email\": \"n@chantier.test\", \"password\": \"p\", \"projectIds\": [1]}]",
                        "e-mails differing by case" => text.TrimEnd().TrimEnd(']') + ", {\"email\": \"Admin@Chantier.test\", \"password\": \"p\"}]",
                        _ when fault.StartsWith("number for a lot", StringComparison.Ordinal) => text,
                        _ => ReplaceFirst(text, "\"email\":", "\"email\": \"a@b.test\", \"email\":"),
                    };
                    await File.WriteAllTextAsync(accounts, text);
                    args.AddRange(["--dataset", dataset]);
                    break;
            }

            // Added after the switch because the mapped address case replaces the url.
            args.AddRange(["--urls", url]);
            var (code, output) = await RunPlatform(args, fault == "mapped address");
            // Assert.True is used so that a wrong exit code is reported together with what the
            // platform printed.
            Assert.True(exitCode == code, $"exit code {code}: {output}");
            Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
            Assert.Contains(fault == "mapped address" ? "listening on http://127.0.0.1:" + port : message, output, StringComparison.Ordinal);
            if (fault == "damaged database")
                Assert.Equal(5000, new FileInfo(Path.Combine(data, "platform.db")).Length);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // Runs the built platform; one that started is stopped as soon as it says where it listens.
    private static async Task<(int Code, string Output)> RunPlatform(IEnumerable<string> args, bool stopOnceListening)
    {
        // The executable is expected beside the test assembly, so the platform must be built into
        // the same output folder.
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Mervane.WebPlatform"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each argument itself, so a temporary path containing spaces arrives
        // whole.
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var listening = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            // The two output handlers can run at the same time on different threads and
            // StringBuilder is not thread-safe, so every access takes this lock. Data is null when
            // a stream ends, which only adds an empty line.
            lock (output)
                output.AppendLine(e.Data);
            if (e.Data?.Contains("listening on", StringComparison.Ordinal) == true)
                listening.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
                output.AppendLine(e.Data);
        };
        // Reading begins once both handlers are attached, so no line is missed. Both streams are
        // drained, since a full pipe would block the child process.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        if (stopOnceListening)
        {
            // Whichever comes first ends the wait. If the process exits before listening, the code
            // falls through and returns its real exit code.
            await Task.WhenAny(listening.Task, process.WaitForExitAsync(limit.Token));
            if (!process.HasExited)
            {
                // A killed process has no useful exit code, so 0 is returned to say that it did
                // start. Waiting for its end first lets the caller delete the data folder.
                process.Kill(true);
                await process.WaitForExitAsync(limit.Token);
                lock (output)
                    return (0, output.ToString());
            }
        }

        // A platform that starts when it should have failed never exits by itself; the 60 second
        // limit then cancels this wait and the test fails.
        await process.WaitForExitAsync(limit.Token);
        // The call without a timeout also waits until the redirected streams have been read to
        // their end, so the last lines are in the output.
        process.WaitForExit();
        lock (output)
            return (process.ExitCode, output.ToString());
    }

    /// <summary>
    /// Fails the test when the text is not found; otherwise a changed dataset would be run without
    /// its fault.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string by)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        Assert.True(at >= 0, what);
        return text[..at] + by + text[(at + what.Length)..];
    }

    /// <summary>
    /// Rebuilds each file's relative path under the target. Empty folders are not copied, and
    /// File.Copy throws on an existing file, so the target has to be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Serves the bytes forward only and hides their count: CanSeek is false and Length throws, so
    /// a sender cannot learn the size beforehand. Reads are passed to the inner memory stream,
    /// which is disposed with this one.
    /// </summary>
    private sealed class UnannouncedStream(byte[] bytes) : Stream
    {
        private readonly MemoryStream _inner = new(bytes);

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                _inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
