using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Offline.Board;
using DiceRace.UI;

namespace DiceRace.Offline.Turns;

/// The referee of an offline game: keeps the finishing order, keeps one roll button interactable,
/// and ends the game when all colours but one have finished.
public sealed class GameManager : Behaviour
{
    /// The scene's instance, for code that has no reference of its own.
    public static GameManager? gm
    {
        get => GameEngine.Current.Services.Instance<GameManager>();
        private set => GameEngine.Current.Services.SetInstance(value);
    }

    /// The finished colours' home objects in finishing order.
    public List<GameObject> whoFinished = new(4);

    public bool IsGameOver => Rule is { } rule && whoFinished.Count == rule.finishers;

    // The board's rule, read again only when the active scene's name is another string.
    private (Hue[] colours, int finishers)? Rule
    {
        get
        {
            var scene = Engine.Scenes.ActiveName;
            if (!ReferenceEquals(scene, ruleOf)) (ruleOf, rule) = (scene, OfflineBoards.Rule(scene));
            return rule;
        }
    }
    private string? ruleOf;
    // The colours' roll buttons by colour ID.
    private readonly KeptRollButton[] rolls = new KeptRollButton[Hue.All.Length + 1];
    private (Hue[] colours, int finishers)? rule;

    protected override void OnCreate()
    {
        gm = this;
        // A new game is heard at the player's own level (game over muted the last one).
        Engine.Audio.MasterVolume = VolumeControl.Level(Engine.Settings);
    }

    protected override void OnUpdate()
    {
        if (Rule is not { } rule) return;
        if (whoFinished.Count == rule.finishers) EndGame(rule.colours);
        foreach (var hue in rule.colours)
        {
            if (!RollButtons.IsInteractable(rolls[hue.ID].Of(Engine, hue))) continue;
            foreach (var other in rule.colours)
                if (other != hue) RollButtons.Set(rolls[other.ID].Of(Engine, other), false);
            break;
        }
    }

    private void EndGame(Hue[] colours)
    {
        Engine.Audio.MasterVolume = 0;
        AudioManager.PlayInScene("StopDice");
        PerRandomAnimacion.OnBoard()?.perMeNalInvoke();
        foreach (var hue in colours) RollButtons.Set(RollButtons.ByName(hue), false);
        GameObject.Find("GameOverPanel")?.GetComponent<Animator>()?.SetTrigger("GameOverPanel");
        foreach (var hue in colours) RollButtons.Set(RollButtons.ByTag(hue), false);
    }
}
