using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using StandIn.Hosting;

namespace EndToEnd.Tests.Support;

/// <summary>A player as the stand-in's database holds it.</summary>
internal sealed record StoredPlayer(long Id, string Uuid, string Name, string? Email, long Coins);

/// <summary>What the stand-in backend knows about its players, read from its database, and the
/// players a scenario's set-up makes through its REST API, as another device of the player would.</summary>
internal static class StandInPlayers
{
    public static IReadOnlyList<StoredPlayer> All(StandInServer server)
    {
        using var connection = server.Database.Open();
        using var command = connection.CreateCommand();
        // The reader below goes by position 0 to 4, so this column order must change together with
        // it. Only email is read as nullable.
        command.CommandText = "SELECT id, uuid, name, email, coins FROM users ORDER BY id";
        using var reader = command.ExecuteReader();
        var players = new List<StoredPlayer>();
        while (reader.Read())
            players.Add(new StoredPlayer(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4)));
        return players;
    }

    /// <summary>
    /// Compares the id as invariant text, so a null or non-numeric idUser matches no row and gives
    /// null.
    /// </summary>
    public static StoredPlayer? Find(StandInServer server, string? idUser) =>
        All(server).FirstOrDefault(p => p.Id.ToString(CultureInfo.InvariantCulture) == idUser);

    /// <summary>
    /// Takes the first column of the first row. A query without rows gives 0, since Convert turns
    /// null into 0, while a database NULL throws.
    /// </summary>
    public static long Scalar(StandInServer server, string sql)
    {
        using var connection = server.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Creates an anonymous player and connects an e-mail login to it, over the REST API;
    /// returns the player's name.</summary>
    public static string CreateEmailPlayer(StandInServer server, string email, string password)
    {
        var gameToken = server.Options.GameToken;
        // Running on the thread pool leaves the caller's synchronization context behind, so
        // blocking here cannot deadlock on a continuation that needs the blocked thread. GetResult
        // rethrows a failed assertion as itself, not wrapped in an AggregateException.
        return Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BackendBaseUrl) };
            http.DefaultRequestHeaders.Add("VGH-Game-Token", gameToken);
            var uuid = Guid.NewGuid().ToString("D");
            using var created = await http.PostAsJsonAsync("api/createUser", new { uuid, language = "en", platform = "android" });
            created.EnsureSuccessStatusCode();
            using var answer = JsonDocument.Parse(await created.Content.ReadAsStringAsync());
            // A success status is not enough: an answer whose result is false fails too.
            Assert.True(answer.RootElement.GetProperty("result").GetBoolean(), "The stand-in refused to create the player.");
            var token = answer.RootElement.GetProperty("access_token").GetString();
            var name = answer.RootElement.GetProperty("name").GetString()!;

            using var connect = new HttpRequestMessage(HttpMethod.Post, "api/addLoginMethod")
            {
                Content = JsonContent.Create(new { uuid, loginType = "email", email, password }),
            };
            // The token from the first answer, with the same uuid, ties the e-mail login to the
            // player just created.
            connect.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var connected = await http.SendAsync(connect);
            connected.EnsureSuccessStatusCode();
            using var result = JsonDocument.Parse(await connected.Content.ReadAsStringAsync());
            Assert.True(result.RootElement.GetProperty("result").GetBoolean(), "The stand-in refused the e-mail login: " + result.RootElement);
            return name;
        }).GetAwaiter().GetResult();
    }
}
