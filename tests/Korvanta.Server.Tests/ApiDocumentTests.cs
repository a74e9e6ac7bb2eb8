using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Korvanta.Server.Tests;

/// <summary>The API document says what the server does: its credentials, its numbers; and its browser page is local.</summary>
public sealed class ApiDocumentTests
{
    private static Task<TestServer> StartAsync() => TestServer.StartAsync(configure: o => o.AdminKey = "document-operator-key");

    [Fact]
    public async Task Each_operation_names_the_credential_header_it_is_refused_without()
    {
        await using var server = await StartAsync();
        var doc = JsonNode.Parse(await server.Http.GetStringAsync("/openapi.json"))!;
        var schemes = doc["components"]!["securitySchemes"]!.AsObject();
        Assert.Equal(("apiKey", "header", "X-Session-Ticket"), (schemes["sessionTicket"]!["type"]!.GetValue<string>(),
            schemes["sessionTicket"]!["in"]!.GetValue<string>(), schemes["sessionTicket"]!["name"]!.GetValue<string>()));
        var checkedTicket = 0;
        foreach (var (path, ops) in doc["paths"]!.AsObject())
            foreach (var (method, op) in ops!.AsObject())
            {
                var scheme = op!["security"]?[0]?.AsObject().Single().Key;
                var expected = path switch
                {
                    "/push/stream" => "pushToken",
                    _ when path.StartsWith("/admin/", StringComparison.Ordinal) => "operatorKey",
                    "/auth/device" or "/push/token" or "/openapi.json" or "/health" or "/health/live" or "/health/ready" => null,
                    _ => "sessionTicket",
                };
                Assert.True(expected == scheme, $"{method} {path} names {scheme ?? "no credential"}, not {expected ?? "none"}");
                if (scheme is null || method != "post") continue;
                // Without it the operation is refused.
                var (status, _) = await server.PostAsync(path, new { });
                Assert.True(status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden, $"{path} without its {scheme} answered {(int)status}");
                checkedTicket += scheme == "sessionTicket" ? 1 : 0;
            }
        Assert.True(checkedTicket >= 12, $"{checkedTicket} signed operations");
    }

    [Fact]
    public async Task Numbers_are_documented_as_the_json_numbers_the_server_takes_and_a_number_in_a_string_is_refused()
    {
        await using var server = await StartAsync();
        var doc = JsonNode.Parse(await server.Http.GetStringAsync("/openapi.json"))!;
        var numbers = 0;
        foreach (var (name, schema) in doc["components"]!["schemas"]!.AsObject())
            foreach (var (property, p) in schema!["properties"]?.AsObject() ?? [])
            {
                if (p!["format"]?.GetValue<string>() is not ("int32" or "int64")) continue;
                numbers++;
                Assert.True(p["type"] is JsonValue v && v.GetValue<string>() == "integer", $"{name}.{property} is documented as {p["type"]?.ToJsonString()}");
                Assert.Null(p["pattern"]);
            }
        Assert.True(numbers >= 8, $"{numbers} integer properties");
        var player = await server.NewPlayerAsync();
        var (status, body) = await server.SendRawAsync("/statistics/update", """{"statistics":[{"name":"wall","value":"5"}]}""", player.Ticket);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(ErrorKind.InvalidRequest.Code, body!["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task The_api_browser_is_served_from_the_servers_own_files_and_asks_no_other_host()
    {
        await using var server = await StartAsync();
        var page = await server.Http.GetStringAsync("/api/index.html");
        var links = Regex.Matches(page, "(?:src|href)=\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToList();
        Assert.Contains(links, l => l.EndsWith(".js", StringComparison.Ordinal));
        foreach (var link in links)
        {
            Assert.DoesNotContain("//", link);
            using var file = await server.Http.GetAsync("/api/" + link.TrimStart('.', '/'));
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        }
        var script = await server.Http.GetStringAsync("/api/index.js");
        var config = Regex.Match(script, "configObject = (\\{.*?\\});").Groups[1].Value;
        Assert.Contains("\"url\":\"/openapi.json\"", config);
        Assert.DoesNotContain("http", config);
    }
}
