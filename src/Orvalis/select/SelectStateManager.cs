namespace Orvalis.Select;

/// <summary>The selection's current level, read by the carousel's cells as well as the flow.</summary>
public static class SelectStateManager
{
    public static SelectState selectState = SelectState.Age;
}
