namespace Junction.Engine.Tests.Content.Left;

/// <summary>Shares its simple name with another test type, to make the name ambiguous.</summary>
public sealed class Twin : Component
{
}
