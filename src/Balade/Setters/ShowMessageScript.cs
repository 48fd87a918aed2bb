using Balade.Platform.Scene;

namespace Balade.Setters;

/// <summary>Shows its own object (a message panel), from a UI action.</summary>
public class ShowMessageScript : Behaviour
{
    public void ShowMessage() => GameObject.SetActive(true);
}

/// <summary>Hides its own object (a message panel), from a UI action.</summary>
public class CloseMessageScript : Behaviour
{
    public void CloseMessage() => GameObject.SetActive(false);
}
