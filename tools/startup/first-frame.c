/*
 * first-frame: starts a program and prints the milliseconds from its exec to the first frame it
 * shows, then ends it.
 *
 *   first-frame [-t SECONDS] [-n NAME] PROGRAM [ARGS...]
 *
 * With -n it goes on watching after the first frame until a window called exactly NAME (its
 * _NET_WM_NAME, else WM_NAME) shows a frame too, and prints both times on one line: the first
 * frame of any of the program's windows, then the first frame of the named one. A program that
 * puts up a start-up picture first is timed both ways so.
 *
 * "First frame shown" is the same test for every program: a top-level window whose _NET_WM_PID is
 * the program's is mapped (viewable), at least 100 x 100 pixels, and an 8 x 8 grid of pixels read
 * back from it holds at least 8 different colours (an undrawn window is one flat colour). The
 * window is polled every millisecond, the grid read with one request per pixel, so the cost of
 * looking is the same for every program. Run it on an X server with a plain root (Xvfb -br).
 *
 * Build: cc -O2 -o first-frame first-frame.c -lX11
 */
#define _DEFAULT_SOURCE
#include <X11/Xatom.h>
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <errno.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/wait.h>
#include <time.h>
#include <unistd.h>

static Atom pid_atom;
static Atom net_name_atom;
static Atom utf8_atom;
static const char *wanted_name;

static double now_ms(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return ts.tv_sec * 1000.0 + ts.tv_nsec / 1e6;
}

static int ignore_errors(Display *d, XErrorEvent *e)
{
    (void)d;
    (void)e;
    return 0; /* windows come and go while we look */
}

static long window_pid(Display *d, Window w)
{
    Atom type;
    int format;
    unsigned long n, after;
    unsigned char *data = NULL;
    long pid = -1;
    if (XGetWindowProperty(d, w, pid_atom, 0, 1, False, XA_CARDINAL, &type, &format, &n, &after, &data) == Success) {
        if (data != NULL && n == 1 && format == 32) {
            pid = (long)*(unsigned long *)data;
        }
    }
    if (data != NULL) {
        XFree(data);
    }
    return pid;
}

/* 1 when window w is called exactly name (_NET_WM_NAME, else WM_NAME). */
static int named(Display *d, Window w, const char *name)
{
    Atom type;
    int format;
    unsigned long n, after;
    unsigned char *data = NULL;
    int same = 0;
    if (XGetWindowProperty(d, w, net_name_atom, 0, 256, False, utf8_atom, &type, &format, &n, &after, &data) == Success && data != NULL && format == 8) {
        same = strlen(name) == n && memcmp(data, name, n) == 0;
        XFree(data);
        return same;
    }
    if (data != NULL) {
        XFree(data);
    }
    char *wm = NULL;
    if (XFetchName(d, w, &wm) && wm != NULL) {
        same = strcmp(wm, name) == 0;
        XFree(wm);
    }
    return same;
}

/* 1 when window w is the program's, mapped, big enough and drawn (and called name, if given). */
static int drawn(Display *d, Window w, long pid, const char *name)
{
    XWindowAttributes a;
    if (window_pid(d, w) != pid || !XGetWindowAttributes(d, w, &a) || a.map_state != IsViewable || a.width < 100 || a.height < 100) {
        return 0;
    }
    if (name != NULL && !named(d, w, name)) {
        return 0;
    }
    unsigned long colours[64];
    int distinct = 0;
    for (int gy = 0; gy < 8; gy++) {
        for (int gx = 0; gx < 8; gx++) {
            int x = (2 * gx + 1) * a.width / 16, y = (2 * gy + 1) * a.height / 16;
            XImage *img = XGetImage(d, w, x, y, 1, 1, AllPlanes, ZPixmap);
            if (img == NULL) {
                return 0;
            }
            unsigned long p = XGetPixel(img, 0, 0);
            XDestroyImage(img);
            int seen = 0;
            for (int i = 0; i < distinct; i++) {
                if (colours[i] == p) {
                    seen = 1;
                    break;
                }
            }
            if (!seen) {
                colours[distinct++] = p;
            }
        }
    }
    return distinct >= 8;
}

static int any_drawn(Display *d, Window parent, long pid, int depth, const char *name)
{
    Window root, up, *children = NULL;
    unsigned int n = 0;
    int found = 0;
    if (!XQueryTree(d, parent, &root, &up, &children, &n)) {
        return 0;
    }
    for (unsigned int i = 0; i < n && !found; i++) {
        found = drawn(d, children[i], pid, name) || (depth > 0 && any_drawn(d, children[i], pid, depth - 1, name));
    }
    if (children != NULL) {
        XFree(children);
    }
    return found;
}

static void stop(pid_t child)
{
    kill(child, SIGTERM);
    for (int i = 0; i < 300; i++) {
        if (waitpid(child, NULL, WNOHANG) == child) {
            return;
        }
        usleep(10000);
    }
    kill(child, SIGKILL);
    waitpid(child, NULL, 0);
}

int main(int argc, char **argv)
{
    double timeout_ms = 60000;
    int first = 1;
    while (first + 1 < argc && argv[first][0] == '-') {
        if (strcmp(argv[first], "-t") == 0) {
            timeout_ms = atof(argv[first + 1]) * 1000.0;
        } else if (strcmp(argv[first], "-n") == 0) {
            wanted_name = argv[first + 1];
        } else {
            break;
        }
        first += 2;
    }
    if (first >= argc || argv[first][0] == '-') {
        fprintf(stderr, "usage: first-frame [-t SECONDS] [-n NAME] PROGRAM [ARGS...]\n");
        return 2;
    }
    Display *d = XOpenDisplay(NULL);
    if (d == NULL) {
        fprintf(stderr, "first-frame: cannot open the display\n");
        return 2;
    }
    XSetErrorHandler(ignore_errors);
    pid_atom = XInternAtom(d, "_NET_WM_PID", False);
    net_name_atom = XInternAtom(d, "_NET_WM_NAME", False);
    utf8_atom = XInternAtom(d, "UTF8_STRING", False);
    Window root = DefaultRootWindow(d);

    double start = now_ms();
    pid_t child = fork();
    if (child < 0) {
        perror("first-frame: fork");
        return 2;
    }
    if (child == 0) {
        execvp(argv[first], &argv[first]);
        fprintf(stderr, "first-frame: cannot run %s: %s\n", argv[first], strerror(errno));
        _exit(127);
    }

    double first_ms = -1;
    for (;;) {
        if (first_ms < 0 && any_drawn(d, root, child, 1, NULL)) {
            first_ms = now_ms() - start;
        }
        if (first_ms >= 0 && (wanted_name == NULL || any_drawn(d, root, child, 1, wanted_name))) {
            if (wanted_name == NULL) {
                printf("%.1f\n", first_ms);
            } else {
                printf("%.1f %.1f\n", first_ms, now_ms() - start);
            }
            fflush(stdout);
            stop(child);
            return 0;
        }
        int status;
        if (waitpid(child, &status, WNOHANG) == child) {
            fprintf(stderr, "first-frame: %s ended before showing a frame\n", argv[first]);
            return 1;
        }
        if (now_ms() - start > timeout_ms) {
            fprintf(stderr, "first-frame: no frame within %.0f s\n", timeout_ms / 1000.0);
            stop(child);
            return 1;
        }
        usleep(1000);
    }
}
