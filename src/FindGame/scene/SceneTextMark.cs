using System.Numerics;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// A place of a find-by-word scene that may hold a picture of one of the object classes it lists; the text
/// logic chooses which classes get a picture and where, and the mark makes the picture's actor at run time.
/// </summary>
public sealed class SceneTextMark : Component
{
    public string[] ImageNameList = [];
    public Vector2 Size = new(120, 120);
    Scene? mSceneRoot;

    public Actor? Actor { get; private set; }
    public int TextId { get; private set; }
    public string ClassName { get; private set; } = "";
    public bool Initialled => mSceneRoot != null;

    /// <summary>Puts the picture <paramref name="imageName"/> here as an actor named by its class; false when the mark has been used already.</summary>
    public bool Initial(Scene scene, string imageName, int textId, string className)
    {
        if (mSceneRoot != null) return false;
        ClassName = className;
        mSceneRoot = scene;
        TextId = textId;
        Actor = CreateActor(imageName);
        Actor.Name = className;
        Actor.Node.SetParent(Node, worldPositionStays: false);
        UIUtility.SetZero(Actor.Node);
        return true;
    }

    public Actor CreateActor(string actorName) => ActorTag.CreatePictureActor(Node, Size, mSceneRoot, actorName);

    /// <summary>Takes the picture away (it has been found); the mark stays used.</summary>
    public void RemoveActor()
    {
        Actor?.Node.Destroy();
        Actor = null;
    }

    /// <summary>
    /// The authoring rule of a scene's marks (mark name, classes): every class needs a mark listing it alone, or
    /// a mark taken by another class could leave it without a place. Answers the problems found.
    /// </summary>
    public static List<string> CheckMarks(IReadOnlyList<(string node, IReadOnlyList<string> classes)> marks)
    {
        var problems = new List<string>();
        var classes = new List<string>();
        foreach (var (_, list) in marks)
            foreach (var c in list) if (!classes.Contains(c)) classes.Add(c);
        foreach (var c in classes)
        {
            foreach (var (node, list) in marks)
                if (list.Count == 0) problems.Add("ImageNameList is empty: " + node);
            if (!marks.Any(m => m.classes.Count == 1 && m.classes[0] == c)) problems.Add("Need alone mark for actor: " + c);
        }
        return problems;
    }
}
