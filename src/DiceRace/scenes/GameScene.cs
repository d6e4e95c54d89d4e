using System.Numerics;
using DiceRace.App;
using DiceRace.Art;
using DiceRace.Engine;
using DiceRace.Engine.Audio;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Network;
using DiceRace.Online;
using DiceRace.UI;

namespace DiceRace.Scenes;

/// The online match: the board, the die, the controller and its screens. "SkenaLojes4Lojtar" is
/// the same match for the older four-player room, whose rooms carry no stake.
public static class GameScene
{
    public static readonly Vector3 DiePosition = new(0, -10.35f, 0);

    public static void Build(GameEngine engine)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.orthographicSize = BoardScene.CameraSize;
        cam.backgroundColor = Theme.Background;

        var host = new GameObject("PlayerHandler") { tag = PlayerHandler.Tag };
        host.AddComponent<NetworkView>();
        host.AddComponent<AudioSource>();
        var handler = host.AddComponent<PlayerHandler>();
        handler.m_audioSource = host.GetComponent<AudioSource>();
        var spin = host.AddComponent<AudioSource>();
        spin.clip = SoundBank.Create("Dice");
        spin.loop = true;
        handler.m_diceSpinningSource = spin;
        handler.m_throwDiceClip = SoundBank.Create("StopDice");
        handler.m_bombClip = SoundBank.Create("Bomba");
        handler.m_diceTurnSpeed = 0.09f;
        handler.m_startingTurns = 2;

        var board = GameBoard.Build(handler);
        var fit = camera.AddComponent<CameraHandler>();
        fit.board = board;
        var (frame, die) = BuildDie(handler);
        var layout = GameScreens.Build(handler);
        layout.cameraHandler = fit;
        layout.dieFrame = frame.transform;
        layout.die = die.transform;
        layout.dieMotion = die.GetComponent<DieMotion>();

        new GameObject("SingleMove").AddComponent<MatchSingleMove>();
        if (engine.Services.Find<RunOptions>() is { Autoplay: true }) new GameObject("MatchAutoPlayer").AddComponent<MatchAutoPlayer>();
    }

    private static (GameObject Frame, GameObject Die) BuildDie(PlayerHandler handler)
    {
        var art = OfflineArt.Shared;
        var frame = new GameObject("DiceFrame");
        frame.transform.position = DiePosition;
        var frameRenderer = frame.AddComponent<SpriteRenderer>();
        frameRenderer.sprite = MatchArt.Shared.DieFrame;
        frameRenderer.color = Theme.SurfaceRaised;
        frameRenderer.sortingOrder = 2;
        var die = new GameObject("Dice");
        die.transform.position = DiePosition;
        die.transform.localScale = new Vector3(1.3f);
        var motion = die.AddComponent<DieMotion>();
        motion.handler = handler;
        motion.baseScale = 1.3f;
        var face = die.AddComponent<SpriteRenderer>();
        face.sprite = art.Dice.Faces[0];
        face.sortingOrder = 3;
        handler.m_dice = face;
        handler.m_dicePlayerTurn = frameRenderer;
        handler.m_diceSprites = (Sprite[])art.Dice.Faces.Clone();

        var explosion = new GameObject("Explosion");
        var burst = explosion.AddComponent<SpriteRenderer>();
        burst.sprite = art.Board.Explosion;
        burst.sortingOrder = 20;
        burst.color = Color.clear;
        handler.m_bombAnimator = BoardClips.Explosion(explosion);
        return (frame, die);
    }
}
