using Raylib_cs;

// Opens a window the game's size, draws one frame (a backdrop and a dot) and leaves: a start-up to compare the game's with.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "first frame");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(27, 15, 59, 255));
Raylib.DrawCircle(270, 480, 40f, Color.White);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
