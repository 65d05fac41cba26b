/*
 * Runs anonymous sign-in, sign-out and a refused provider sign-in against the fixture's service.
 * Apps made for the same profile name share one folder, so a later app stands for the next start
 * of the same player, and the account.json in that folder carries the user over. Its text is
 * copied before the sign-out deletes it, because the test later plants the copy in another
 * profile.
 */
using Hillfire.Cloud.Auth;

namespace Hillfire.Cloud.Tests;

public sealed class AuthClientTests(CloudFixture cloud) : IClassFixture<CloudFixture>
{
    [Fact]
    public async Task Anonymous_user_is_remembered_by_the_profile_and_sign_out_revokes_and_forgets()
    {
        var profile = Guid.NewGuid().ToString("N");
        var first = cloud.NewApp(profile);
        var changes = 0;
        CloudUser? user = null;
        await cloud.Pump.RunAsync(async () =>
        {
            // Attached before the sign-in, since the one change it counts is raised by that
            // sign-in.
            first.Auth.StateChanged += (_, _) =>
            {
                Assert.True(cloud.Pump.IsCurrent);
                changes++;
            };
            user = await first.Auth.SignInAnonymouslyAsync();
            Assert.True(cloud.Pump.IsCurrent);
        });
        var accountFile = Path.Combine(first.Options.ProfileFolder!, "cloud", "account.json");
        // Unix file modes cannot be read on Windows, so the owner-only check is made elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(accountFile));
        var copy = await File.ReadAllTextAsync(accountFile);

        // The next start of the same profile has the user at once, and can use the service as that user.
        var second = cloud.NewApp(profile);
        Assert.Equal(user!.UserId, second.Auth.CurrentUser?.UserId);
        await second.Database.RootReference.Child("users/" + user.UserId + "/online").SetValueAsync(true);

        await second.Auth.SignOutAsync();
        Assert.Null(second.Auth.CurrentUser);
        Assert.False(File.Exists(accountFile));
        Assert.Null(cloud.NewApp(profile).Auth.CurrentUser);

        // A copy of the forgotten refresh token no longer works: the service revoked it.
        var stolen = Guid.NewGuid().ToString("N");
        var stolenFile = Path.Combine(cloud.Root, "profiles", stolen, "cloud", "account.json");
        Directory.CreateDirectory(Path.GetDirectoryName(stolenFile)!);
        await File.WriteAllTextAsync(stolenFile, copy);
        var thief = cloud.NewApp(stolen);
        // The planted file alone is enough for a current user; the revocation shows only when a
        // token is asked for, and that refusal clears the user.
        Assert.NotNull(thief.Auth.CurrentUser);
        var refused = await Assert.ThrowsAsync<RefusedException>(() => thief.Auth.GetIdTokenAsync());
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, refused.Status);
        Assert.Null(thief.Auth.CurrentUser);
        // Only the first app has the handler, so the sign-out of the second and the refusal of the
        // third are not counted.
        Assert.Equal(1, changes);
    }

    [Fact]
    public async Task External_credentials_get_a_clear_refusal_until_a_provider_is_configured()
    {
        var app = cloud.NewApp();
        var error = await Assert.ThrowsAsync<RefusedException>(() => app.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential("not-a-token", null)));
        Assert.Equal("provider_not_configured", error.Error);
        Assert.Null(app.Auth.CurrentUser);
    }
}
