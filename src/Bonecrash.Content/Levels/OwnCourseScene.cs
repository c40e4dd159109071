using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The scene that plays one of the player's courses (<see cref="OwnCourse.Current"/>): the level kit builds it like
/// any built-in course, under the course's name. Without a course chosen it is an empty scene that goes to the menu.
/// </summary>
public static class OwnCourseScene
{
    public static void Build(Scene scene)
    {
        var record = OwnCourse.Current;
        if (record == null)
        {
            Log.Info("Own course: no course chosen; back to the menu");
            SceneManager.LoadScene(0);
            return;
        }
        LevelKit.Build(CourseFiles.ToLayout(record), title: record.Name.Length > 0 ? record.Name : "?");
    }
}
