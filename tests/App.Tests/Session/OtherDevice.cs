using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using App.Tests.Backend;

namespace App.Tests.Session;

/// <summary>What another device of the player does to the stand-in backend, over its REST API and
/// beside the shell: make an account and connect an e-mail login to it.</summary>
internal static class OtherDevice
{
    /// <summary>Returns the new account's user id.</summary>
    public static string CreateEmailPlayer(StandInBackend backend, string email, string password) => Task.Run(async () =>
    {
        using var http = new HttpClient { BaseAddress = new Uri(backend.Server.BackendBaseUrl) };
        http.DefaultRequestHeaders.Add(App.Backend.ServerApi.GameTokenHeader, StandInBackend.GameToken);
        var uuid = Guid.NewGuid().ToString("D");
        using var created = await http.PostAsJsonAsync("api/createUser", new { uuid, language = "en", platform = "android" });
        using var answer = JsonDocument.Parse(await created.Content.ReadAsStringAsync());
        Assert.True(answer.RootElement.GetProperty("result").GetBoolean(), "the stand-in refused to create the player");

        using var connect = new HttpRequestMessage(HttpMethod.Post, "api/addLoginMethod")
        {
            Content = JsonContent.Create(new { uuid, loginType = "email", email, password }),
        };
        connect.Headers.Authorization = new AuthenticationHeaderValue("Bearer", answer.RootElement.GetProperty("access_token").GetString());
        using var connected = await http.SendAsync(connect);
        using var result = JsonDocument.Parse(await connected.Content.ReadAsStringAsync());
        Assert.True(result.RootElement.GetProperty("result").GetBoolean(), "the stand-in refused the e-mail login: " + result.RootElement);
        return answer.RootElement.GetProperty("id_user").GetString()!;
    }).GetAwaiter().GetResult();
}
