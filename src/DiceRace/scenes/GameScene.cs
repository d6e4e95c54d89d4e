/*
 * Assembles the online match from code: camera, handler object, board, die and screens. The
 * PlayerHandler is the hub, so it is created first and then handed to the board, the die and the
 * screens, which are built around it. The camera fitter needs the finished board, and the screens'
 * layout needs that fitter, so those two steps come after the board.
 */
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
        // Looked up before the second AudioSource is added below, so it can only be the first one;
        // the looping die sound then gets a source of its own.
        handler.m_audioSource = host.GetComponent<AudioSource>();
        var spin = host.AddComponent<AudioSource>();
        spin.clip = SoundBank.Create("Dice");
        spin.loop = true;
        handler.m_diceSpinningSource = spin;
        handler.m_throwDiceClip = SoundBank.Create("StopDice");
        handler.m_bombClip = SoundBank.Create("Bomba");
        handler.m_diceTurnSpeed = 0.09f;

        var board = GameBoard.Build(handler);
        MatchViewCheck.Verify(handler);
        var fit = camera.AddComponent<CameraHandler>();
        fit.board = board;
        BuildDie(handler);
        // The layout uses the fitter to resize the view when it moves the controls; with none set,
        // it would move them without refitting the camera.
        GameScreens.Build(handler).cameraHandler = fit;

        new GameObject("SingleMove").AddComponent<MatchSingleMove>();
        if (engine.Services.Find<RunOptions>() is { Autoplay: true }) new GameObject("MatchAutoPlayer").AddComponent<MatchAutoPlayer>();
    }

    private static void BuildDie(PlayerHandler handler)
    {
        var art = OfflineArt.Shared;
        var (frameRenderer, face) = DieStand.Build("DiceFrame", "Dice");
        var motion = face.gameObject.AddComponent<DieMotion>();
        motion.handler = handler;
        motion.baseScale = DieStand.DieScale;
        handler.m_dice = face;
        handler.m_dicePlayerTurn = frameRenderer;
        // A copy of the array, so replacing an entry here leaves the shared art's list alone; the
        // sprites themselves are the same objects.
        handler.m_diceSprites = (Sprite[])art.Dice.Faces.Clone();

        var explosion = new GameObject("Explosion");
        var burst = explosion.AddComponent<SpriteRenderer>();
        burst.sprite = art.Board.Explosion;
        burst.sortingOrder = 20;
        // Starts fully transparent, so the burst stays unseen on the board until its colour
        // changes.
        burst.color = Color.clear;
        handler.m_bombAnimator = BoardClips.Explosion(explosion);
    }
}
