namespace Korvalin.Server.Tests.Master;

/// <summary>A handler whose target is filled in after the sender is built, for two test hosts that call each other.</summary>
internal sealed class LateHandler : DelegatingHandler;
