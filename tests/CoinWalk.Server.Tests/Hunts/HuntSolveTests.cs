/*
 * Posts answers to a running server's /hunts/{id}/solve and checks the status, the result and the
 * player's running count. WriteBook puts the answer book into the content folder before the server
 * starts, GuestAsync supplies a player's token, and Solve sends one request and returns status and
 * body together. Hunt 501 with its clues "0" and "1" is the only hunt in the book, so the counts
 * expected below rest on it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Server.Game;
using CoinWalk.Server.Tests.Game;

namespace CoinWalk.Server.Tests.Hunts;

public sealed class HuntSolveTests
{
    /// <summary>
    /// Two clues make the total of 2 that the tests expect. The second has an Arabic and an English
    /// answer, either of which should solve it. The book is serialised with the catalogue's own
    /// JsonOptions.
    /// </summary>
    static void WriteBook(string content)
    {
        var book = new HuntAnswerBook
        {
            hunts = [new HuntAnswerSet { id = 501, clues = [new ClueAnswer { location = "0", answers = ["piano"] }, new ClueAnswer { location = "1", answers = ["إبرة", "needle"] }] }],
        };
        var path = Path.Combine(content, HuntAnswerBook.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(book, CatalogueBuilder.JsonOptions));
    }

    /// <summary>
    /// A null token sends no Authorization header at all. Body is null unless the reply is
    /// application/json, so callers that read it rely on a JSON reply. Clone detaches the element
    /// from its document.
    /// </summary>
    static async Task<(HttpStatusCode Status, JsonElement? Body)> Solve(TestServer server, string? token, string hunt, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/hunts/" + hunt + "/solve") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, response.Content.Headers.ContentType?.MediaType == "application/json" ? JsonDocument.Parse(text).RootElement.Clone() : null);
    }

    /// <summary>
    /// The serializer escapes control characters, so a location with a line break still arrives as
    /// well-formed JSON and is judged by its value, not its syntax.
    /// </summary>
    static string Answer(string location, string answer) => JsonSerializer.Serialize(new Dictionary<string, string> { ["location"] = location, ["answer"] = answer });

    [Fact]
    public async Task ARightAnswerCountsOncePerPlayerAndAWrongOneSaysSo()
    {
        await using var server = await TestServer.StartAsync(prepareContent: WriteBook);
        var (ann, _) = await server.GuestAsync("Ann");
        var (bob, _) = await server.GuestAsync("Bob");

        // The order matters, as each row builds on the ones before: Ann goes 0, 1, 1, 2, and Bob
        // then starts at 1 because counts are kept per player. "  The PIANO! " must match "piano"
        // despite spaces, article, capitals and punctuation, and the Arabic answer is given
        // without the hamza that the book has.
        var cases = new (string Token, string Location, string Given, string Result, int Solved)[]
        {
            (ann, "0", "guitar", "wrong", 0),
            (ann, "0", "  The PIANO! ", "solved", 1),
            (ann, "0", "piano", "already_solved", 1),
            (ann, "1", "ابرة", "solved", 2),
            (bob, "0", "piano", "solved", 1),
        };
        foreach (var (token, location, given, result, solved) in cases)
        {
            var (status, body) = await Solve(server, token, "501", Answer(location, given));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal((result, solved, 2, location), (body!.Value.GetProperty("result").GetString(), body.Value.GetProperty("solved").GetInt32(),
                body.Value.GetProperty("total").GetInt32(), body.Value.GetProperty("location").GetString()));
        }
    }

    [Fact]
    public async Task WhatPlayersSolvedSurvivesARestartOfTheServer()
    {
        // The test owns this folder, so it outlives the first server and can be handed to the
        // second.
        var data = Directory.CreateTempSubdirectory("coinwalk-hunt-data-").FullName;
        try
        {
            string token;
            // The block disposes the first server before the second opens the same folder. The
            // token is used on both, so the second must also accept what the first issued.
            await using (var first = await TestServer.StartAsync(prepareContent: WriteBook, configureHost: h => h.DataFolder = data))
            {
                (token, _) = await first.GuestAsync();
                Assert.Equal(HttpStatusCode.OK, (await Solve(first, token, "501", Answer("0", "piano"))).Status);
            }
            await using var again = await TestServer.StartAsync(prepareContent: WriteBook, configureHost: h => h.DataFolder = data);
            Assert.Equal("already_solved", (await Solve(again, token, "501", Answer("0", "piano"))).Body!.Value.GetProperty("result").GetString());
        }
        finally
        {
            // The second server is disposed on leaving the try block, before this runs, so it no
            // longer uses the folder.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task ForgedTokensUnknownHuntsAndBadBodiesAreRefused()
    {
        await using var server = await TestServer.StartAsync(prepareContent: WriteBook);
        var (token, id) = await server.GuestAsync();
        // Issued by a TokenService made here instead of the server's own, but with the id of a
        // real guest: knowing an id must not be enough.
        var forged = new TokenService(new byte[32]).Issue(new PlayerIdentity(id, "Ann", "Biker"), TimeSpan.FromHours(1));
        // Each row changes one thing in a request that would otherwise succeed, so the status can
        // be put down to that change: token first, then hunt or clue, then the body.
        var cases = new (string? Token, string Hunt, string Body, HttpStatusCode Status)[]
        {
            (null, "501", Answer("0", "piano"), HttpStatusCode.Unauthorized),
            (forged, "501", Answer("0", "piano"), HttpStatusCode.Unauthorized),
            (token + "x", "501", Answer("0", "piano"), HttpStatusCode.Unauthorized),
            (token, "999", Answer("0", "piano"), HttpStatusCode.NotFound),
            (token, "abc", Answer("0", "piano"), HttpStatusCode.NotFound),
            (token, "501", Answer("7", "piano"), HttpStatusCode.NotFound),
            (token, "501", "{not json", HttpStatusCode.BadRequest),
            (token, "501", Answer("0\nforged log line", "piano"), HttpStatusCode.BadRequest),
            (token, "501", "{\"location\":\"0\"}", HttpStatusCode.BadRequest),
            (token, "501", Answer("0", new string('x', 500)), HttpStatusCode.BadRequest),
        };
        foreach (var (t, hunt, body, status) in cases)
            Assert.Equal(status, (await Solve(server, t, hunt, body)).Status);
        // none of that counted
        Assert.Equal("solved", (await Solve(server, token, "501", Answer("0", "piano"))).Body!.Value.GetProperty("result").GetString());
    }

    [Fact]
    public async Task TheAnswerBookIsNeverServed()
    {
        await using var server = await TestServer.StartAsync(prepareContent: WriteBook);
        // The book lies in the same content folder that catalogue.json is served from, so it is
        // asked for by its path there. The test accepts any status except 200.
        using var response = await server.Http.GetAsync("/" + HuntAnswerBook.RelativePath);
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
    }
}
