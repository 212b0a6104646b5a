namespace Korvalin.Engine.Content;

/// <summary>A template names something that does not exist or gives a value of the wrong shape.</summary>
public sealed class TemplateException(string message) : Exception(message);
