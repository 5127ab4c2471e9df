using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Ending;

using Engine = Tetherlight.Platform.Engine;

/// <summary>
/// A headless scene around one ending, built the way a level builds it: a main camera, a screen
/// cover that has already faded out, a coordinator whose music source may be playing, the creature
/// (only its warning colour matters), a HUD object to hide, and the inactive ending with its own
/// camera below z −219, a weightless body whose velocity the test sets, its indicator and the
/// title cards. Frames last 0.02 s, one physics step each. Loading a scene counts a reload and
/// builds an empty scene.
/// </summary>
internal sealed class EndingRig
{
    public const float Frame = GameClock.FixedStep;

    public static readonly Color Red = new(1f, 0.16f, 0.1f, 1f);

    public readonly Engine Engine;
    public readonly Scene Scene;
    public readonly EndingScene Ending;
    public readonly RigidBody Body;
    public readonly MeshRenderer Indicator;
    public readonly Camera Cam;
    public readonly SceneObject MainCamera;
    public readonly SceneObject[] Hidden;
    public readonly SceneObject[] Cards;
    public readonly AudioSource Music;
    public readonly FadeOutScreen Cover;
    public readonly List<string> Reloads = new();

    /// <param name="cardSeconds">The title cards' times to show, in order.</param>
    /// <param name="musicSeconds">Length of the piece playing when the ending starts; 0: no music plays.</param>
    public EndingRig(float[] cardSeconds, float musicSeconds = 0f)
    {
        Engine = new Engine(new EngineOptions
        {
            SceneFactory = (engine, name) =>
            {
                Reloads.Add(name);
                return engine.NewScene(name);
            },
        });
        Scene = Engine.NewScene("ending-test");
        Engine.Preferences.SetString(StaticVault.PositionKey, "12;0;30");

        MainCamera = new SceneObject("MainCamera", Scene) { Tag = "MainCamera" };
        MainCamera.AddComponent<Camera>();

        // The game has uncovered the screen long ago: the cover is transparent and idle.
        FadeOutScreen.show = false;
        FadeOutScreen.instance = null;
        var coverObject = new SceneObject("Cover", Scene);
        var group = coverObject.AddComponent<UiGroup>();
        group.Alpha = 0f;
        Cover = coverObject.AddComponent<FadeOutScreen>();
        Cover.screen = group;

        Music = new SceneObject("Music", Scene).AddComponent<AudioSource>();
        Music.SpatialBlend = 0f;
        var core = new PlayerSystem { Enabled = false, musicSource = Music };
        new SceneObject("Game", Scene).AddComponent(core);
        SaveSystem.Instance().core = core;
        if (musicSeconds > 0f)
        {
            Music.Clip = new AudioClip("ending", new float[(int)(musicSeconds * 100)], 100);
            Music.Play();
        }

        var creature = new Character { Enabled = false, lifeThreateningColor = Red };
        new SceneObject("Creature", Scene).AddComponent(creature);

        Hidden = [new SceneObject("Hud", Scene), new SceneObject("Steering", Scene)];

        var root = new SceneObject("Ending", Scene);
        root.SetActive(false);
        var camObject = new SceneObject("Camera", Scene);
        camObject.Transform.SetParent(root.Transform);
        camObject.Transform.Position = new Vector3(0f, 2f, -230f);
        Cam = camObject.AddComponent<Camera>();

        var bodyObject = new SceneObject("Body", Scene);
        bodyObject.Transform.SetParent(root.Transform);
        bodyObject.Transform.Position = new Vector3(0f, 0.4f, -222f);
        Body = bodyObject.AddComponent<RigidBody>();
        Body.UseGravity = false;
        Body.AngularDrag = 0f;
        var lightObject = new SceneObject("Light", Scene);
        lightObject.Transform.SetParent(bodyObject.Transform, worldPositionStays: false);
        Indicator = lightObject.AddComponent<MeshRenderer>();

        Cards = new SceneObject[cardSeconds.Length];
        var titles = new EndingScene.Titles[cardSeconds.Length];
        for (int i = 0; i < cardSeconds.Length; i++)
        {
            Cards[i] = new SceneObject("Card" + i, Scene);
            Cards[i].Transform.SetParent(root.Transform);
            Cards[i].SetActive(false);
            titles[i] = new EndingScene.Titles { title = Cards[i], timeToShow = cardSeconds[i] };
        }

        Ending = new EndingScene
        {
            cam = Cam,
            playerRig = Body,
            oldPlayer = creature,
            dummyIndicator = Indicator,
            disableOnes = Hidden,
            titles = titles,
        };
        root.AddComponent(Ending);
        Engine.RunFrame(Frame);
    }

    /// <summary>Hands over to the ending, as the falling creature does; the next frame starts it.</summary>
    public void Begin(Vector3 velocity)
    {
        Body.Velocity = velocity;
        Ending.SceneObject.SetActive(true);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(Frame);
    }

    public Color IndicatorColor => Indicator.EffectiveColor;

    /// <summary>The indicator colour of a beat x seconds into it at the given speed.</summary>
    public static Color Beat(float x, float speed) => Color.Lerp(Color.Clear, Red, Math.Clamp(Character.HeartBeat(x, speed), 0f, 1f));

    /// <summary>Index of the card showing now, −1 for none; fails if two show at once.</summary>
    public int Showing()
    {
        int showing = -1;
        for (int i = 0; i < Cards.Length; i++)
        {
            if (!Cards[i].ActiveSelf) continue;
            Assert.Equal(-1, showing);
            showing = i;
        }
        return showing;
    }
}
