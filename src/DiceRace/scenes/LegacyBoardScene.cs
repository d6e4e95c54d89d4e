using DiceRace.Engine;
using DiceRace.Engine.UI;

namespace DiceRace.Scenes;

/// The board of the older four-player room.
public static class LegacyBoardScene
{
    public static void Build(Engine.Engine engine)
    {
        PlaceholderScene.Build("Four-player room", "This board is on its way.");
        var links = GameObject.Find("Links")!.transform;
        var back = UiFactory.Button("Back to menu", links, "Back to menu", Art.Theme.SurfaceRaised, Art.Theme.Text, 26);
        back.gameObject.Rect().sizeDelta = new System.Numerics.Vector2(360, 68);
        back.onClick.AddListener(() =>
        {
            // The other three see this player leave the room.
            var rooms = Engine.Engine.Current.Rooms;
            if (rooms.InRoom) rooms.LeaveRoom();
            Engine.Engine.Current.Scenes.Load(SceneCatalog.Menu);
        });
    }
}
