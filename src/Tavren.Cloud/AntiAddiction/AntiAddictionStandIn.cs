using Tavren.Cloud.Storage;

namespace Tavren.Cloud.AntiAddiction;

/// <summary>
/// The age check's stand-in: it passes (500) every player, unless the setting "AntiAddiction:Script" lists
/// codes to answer first, one per start, per player (so a test can see 9002 and 1000 restart the check). The
/// position in the script is kept in the database, like all of the service's state. A real check replaces
/// <see cref="StartAsync"/>.
/// </summary>
internal sealed class AntiAddictionStandIn(CloudDatabase db, CloudSettings settings)
{
    public const int Passed = 500;

    public static string MessageFor(int code) => code switch
    {
        Passed => "verified",
        1000 => "verification window closed; start again",
        9002 => "verification interrupted; start again",
        _ => "verification failed",
    };

    public async Task<int> StartAsync(string userUuid, CancellationToken ct)
    {
        var script = settings.AntiAddictionScript;
        if (script.Count == 0) return Passed;
        await using var connection = await db.OpenWriterAsync(ct);
        await using var cmd = Sql.Command(connection, null, """
            INSERT INTO antiaddiction_steps (user_uuid, step) VALUES (@u, 1)
            ON CONFLICT (user_uuid) DO UPDATE SET step = antiaddiction_steps.step + 1
            RETURNING step
            """, ("@u", userUuid));
        long step = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        return step <= script.Count ? script[(int)step - 1] : Passed;
    }
}
