// The game's folders share one set of namespaces; projects that build on the game link this file too.
global using Ragsprint.Autoplay;
global using Ragsprint.Cameras;
global using Ragsprint.Commands;
global using Ragsprint.Course;
global using Ragsprint.Flow;
global using Ragsprint.Levels;
global using Ragsprint.Men;
global using Ragsprint.Obstacles;
global using Ragsprint.Overlay;
global using Ragsprint.Parts;
global using Ragsprint.Physics;
global using Ragsprint.Replays;
global using Ragsprint.Save;
global using Ragsprint.Splines;
global using Ragsprint.Trial;
global using Ragsprint.Ui;
global using Ragsprint.Walkers;
