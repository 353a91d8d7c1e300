using EmberChase.Engine;

namespace EmberChase.Game;

public class TagBehaviour : Component
{
    public string _playerName = "";
    public int _playerTags;

    public bool IsTagged { get; set; }
}
