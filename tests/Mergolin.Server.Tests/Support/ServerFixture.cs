namespace Mergolin.Server.Tests.Support;

/// <summary>One live server over its own database, shared by the tests of a class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public LiveServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LiveServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
