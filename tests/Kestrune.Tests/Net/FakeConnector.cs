/*
 * Records connect requests in call order and hands back tasks that the test completes, fails or
 * leaves open.
 */
using System.Net.Sockets;
using Kestrune.Net;

namespace Kestrune.Tests.Net;

/// <summary>Connect attempts that stay pending until the test settles them.</summary>
public sealed class FakeConnector : IConnector
{
    public readonly List<(AddressFamily Family, TaskCompletionSource<TcpClient> Outcome, CancellationToken GiveUp)> Attempts = new();

    public Task<TcpClient> ConnectAsync(AddressFamily family, string host, int port, CancellationToken giveUp)
    {
        // Without asynchronous continuations, the code awaiting the connect could run inside the
        // test's own SetResult or SetException call.
        var outcome = new TaskCompletionSource<TcpClient>(TaskCreationOptions.RunContinuationsAsynchronously);
        Attempts.Add((family, outcome, giveUp));
        return outcome.Task;
    }
}
