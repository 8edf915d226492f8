/*
 * Keeps running totals of obstacle events and writes each into its text label. Registration ties
 * one handler to each event; a handler raises its counter field through Show, which then rewrites
 * the label. Add records what it registers, so RemoveEvent can undo exactly that set.
 */
using System.Globalization;
using Ninefold.Engine.UI;
using Ninefold.Game.Board;
using Ninefold.Game.Core;

namespace Ninefold.Game.Screens;

/// <summary>
/// A tally of obstacle events: ten counters with their labels, from 0, never reset while the panel lives.
/// The key counter adds the hit's units (the event's int payload); every other counter adds 1.
/// </summary>
public sealed class CollectUI : MyBehaviour
{
    public int Collect1;
    public int Collect2;
    public int Dianhuan;
    public int Key;
    public int Box;
    public int Ball;
    public int ColourBox;
    public int GoldCup;
    public int Gold;
    public int Bubble;

    public Text? m_Collect1;
    public Text? m_Collect2;
    public Text? m_Dianhuan;
    public Text? m_Key;
    public Text? m_Box;
    public Text? m_Ball;
    public Text? m_ColourBox;
    public Text? m_GoldCup;
    public Text? m_Gold;
    public Text? m_Bubble;

    /// <summary>
    /// The handlers are lambdas with no other name, so the delegates are kept here: removal has to
    /// pass the same ones that were registered.
    /// </summary>
    private readonly List<(string Event, DispathMethod.MethodDelgate Handler)> handlers = [];

    /// <summary>
    /// Runs again from OnStart; ??= keeps labels already found or set and looks up only those still
    /// null. A missing child leaves its label null.
    /// </summary>
    protected override void OnAwake()
    {
        var obj = SceneObject;
        Text? Label(string name) => obj.Find(name)?.GetComponent<Text>();
        m_Collect1 ??= Label("Collect1");
        m_Collect2 ??= Label("Collect2");
        m_Dianhuan ??= Label("Dianhuan");
        m_Key ??= Label("Key");
        m_Box ??= Label("Box");
        m_Ball ??= Label("Ball");
        m_ColourBox ??= Label("ColourBox");
        m_GoldCup ??= Label("GoldCup");
        m_Gold ??= Label("Gold");
        m_Bubble ??= Label("Bubble");
    }

    // The labels' widgets are attached after this component's creation step.
    protected override void OnStart() => OnAwake();

    protected override void RegistEvent()
    {
        // Each lambda reads its label field when the event arrives, so a label found only in
        // OnStart is still used.
        Add(CollectEvent.Collect1, _ => Show(ref Collect1, 1, m_Collect1));
        Add(CollectEvent.Collect2, _ => Show(ref Collect2, 1, m_Collect2));
        Add(CollectEvent.Dianhua, _ => Show(ref Dianhuan, 1, m_Dianhuan));
        // With Key at 3, a payload of 2 gives 5.
        Add(CollectEvent.Key, p => Show(ref Key, CommonFunction.ConvertInt2(p), m_Key));
        Add(CollectEvent.Box, _ => Show(ref Box, 1, m_Box));
        Add(CollectEvent.Ball, _ => Show(ref Ball, 1, m_Ball));
        Add(CollectEvent.ColourBox, _ => Show(ref ColourBox, 1, m_ColourBox));
        Add(CollectEvent.GoldCup, _ => Show(ref GoldCup, 1, m_GoldCup));
        Add(CollectEvent.Gold, _ => Show(ref Gold, 1, m_Gold));
        Add(CollectEvent.Bubble, _ => Show(ref Bubble, 1, m_Bubble));
    }

    protected override void RemoveEvent()
    {
        foreach (var (name, handler) in handlers)
        {
            DispathMethod.removeEvent(name, handler);
        }

        // Emptied so that a later registration does not pile new pairs onto ones already removed.
        handlers.Clear();
    }

    /// <summary>
    /// The counter comes by ref, so the panel's own field changes, not a copy.
    /// </summary>
    private static void Show(ref int counter, int add, Text? label)
    {
        counter += add;
        CommonFunction.SetLabel(label, counter.ToString(CultureInfo.InvariantCulture));
    }

    private void Add(string name, DispathMethod.MethodDelgate handler)
    {
        handlers.Add((name, handler));
        DispathMethod.registerEvent(name, handler);
    }
}
