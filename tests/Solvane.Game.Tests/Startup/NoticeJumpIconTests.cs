/*
 * Builds an icon node with a dot beneath it and checks when the dot is visible. MBNoticeJumpIcon
 * asks the triggers on its own node in order and shows the dot once one of them says yes. A
 * trigger that raises its state change makes the icon ask again straight away, without a step in
 * between.
 */
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Tests.Startup;

public class NoticeJumpIconTests
{
    sealed class Trigger : MBNoticeIconTrigger
    {
        public bool answer;
        public int asked;
        public override bool ShouldNotice()
        {
            asked++;
            return answer;
        }
        /// <summary>
        /// The answer is stored before the signal is raised, because the icon asks again in
        /// response and must read the new value.
        /// </summary>
        public void Set(bool value)
        {
            answer = value;
            RaiseStateChange();
        }
    }

    /// <summary>
    /// The dot and the triggers are in place before the icon component is added, and one step then
    /// lets it take its first reading. The dot starts hidden, so a visible one is the icon's doing.
    /// </summary>
    static (Node icon, Node dot) Icon(HeadlessHost host, params bool[] answers)
    {
        var icon = new Node("Icon", host.Engine.SceneRoot);
        var dot = new Node("Dot", icon);
        dot.AddComponent<UIMergeDot>();
        dot.SetActive(false);
        foreach (var a in answers)
            icon.AddComponent<Trigger>().answer = a;
        icon.AddComponent<MBNoticeJumpIcon>();
        host.Step();
        return (icon, dot);
    }

    [Fact]
    public void Without_triggers_the_dot_never_shows()
    {
        var host = new HeadlessHost();
        var (icon, dot) = Icon(host);
        Assert.False(dot.ActiveSelf);
        Assert.False(icon.GetComponent<MBNoticeJumpIcon>()!._ShouldNotice());
    }

    [Fact]
    public void The_first_trigger_that_asks_for_attention_shows_the_dot_and_later_ones_are_not_asked()
    {
        var host = new HeadlessHost();
        var (icon, dot) = Icon(host, false, true, false);
        Assert.True(dot.ActiveSelf);
        var triggers = new List<Trigger>();
        icon.GetComponents(triggers);
        Assert.True(triggers[0].asked > 0);
        Assert.Equal(0, triggers[2].asked);
    }

    [Fact]
    public void A_trigger_that_changes_its_answer_shows_and_hides_the_dot_at_once()
    {
        var host = new HeadlessHost();
        var (icon, dot) = Icon(host, false, false);
        Assert.False(dot.ActiveSelf);
        var triggers = new List<Trigger>();
        icon.GetComponents(triggers);
        triggers[1].Set(true);
        Assert.True(dot.ActiveSelf);
        triggers[1].Set(false);
        Assert.False(dot.ActiveSelf);
    }
}
