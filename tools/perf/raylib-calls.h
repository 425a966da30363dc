// The few raylib calls the floor programs make, declared here so they build against the game's
// libraylib.so without raylib's headers.
#include <stdbool.h>

typedef struct Color { unsigned char r, g, b, a; } Color;
void SetTraceLogLevel(int level);
void SetConfigFlags(unsigned int flags);
void InitWindow(int width, int height, const char *title);
bool WindowShouldClose(void);
void BeginDrawing(void);
void EndDrawing(void);
void ClearBackground(Color color);
void PollInputEvents(void);
void CloseWindow(void);
