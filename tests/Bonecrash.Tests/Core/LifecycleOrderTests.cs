using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Core;

public class LifecycleOrderTests
{
    sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void Update() { if (!Calls.Contains(Id + ".Update")) Calls.Add(Id + ".Update"); }
    }

    [Fact]
    public void Scene_objects_all_wake_before_any_start()
    {
        Recorder.Calls.Clear();
        var world = new TestWorld(scene =>
        {
            new GameObject("a").AddComponent(new Recorder { Id = "a" });
            new GameObject("b").AddComponent(new Recorder { Id = "b" });
        });
        world.Frames(1);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update" }, Recorder.Calls);
    }
}
