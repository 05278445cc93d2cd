/*
 * Native side of the Mirefen Lua binding.
 *
 * Three jobs only:
 *  1. Host functions: Lua calls mf_host_function, which calls the managed dispatcher. The managed side
 *     never raises; it returns a result count, or -1 with the error message on top of the stack, and the
 *     error is raised here, after the managed frame has returned. A longjmp or a foreign unwind never
 *     crosses a .NET frame.
 *  2. Protected helpers: every operation the managed side needs that may run a metamethod or raise
 *     (indexing with __index, calls, library set-up) runs under lua_pcall / lua_cpcall from here and
 *     comes back as a status code.
 *  3. Each state's block: the words the host, the compiler watch and the fast-call wrappers share.
 *
 * The prototypes below are the documented Lua 5.1 / LuaJIT 2.1 C API, declared here so that the build
 * needs no development package; the library itself is the system's libluajit-5.1.so.2.
 */
#include <stddef.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef double lua_Number;
typedef ptrdiff_t lua_Integer;

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define mf_upvalue(i) (LUA_GLOBALSINDEX - (i))

#define LUA_TNIL 0
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TUSERDATA 7

extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern void lua_remove(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern const char *lua_typename(lua_State *L, int tp);
extern lua_Number lua_tonumber(lua_State *L, int idx);
extern lua_Integer lua_tointeger(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern void *lua_touserdata(lua_State *L, int idx);
extern lua_State *lua_tothread(lua_State *L, int idx);
extern void lua_pushnil(lua_State *L);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
extern void lua_pushlstring(lua_State *L, const char *s, size_t len);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushboolean(lua_State *L, int b);
extern void lua_gettable(lua_State *L, int idx);
extern void lua_settable(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_rawseti(lua_State *L, int idx, int n);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern int lua_cpcall(lua_State *L, lua_CFunction func, void *ud);
extern int lua_error(lua_State *L);
extern int luaL_ref(lua_State *L, int t);
extern int luaL_callmeta(lua_State *L, int obj, const char *e);
extern void luaL_traceback(lua_State *L, lua_State *L1, const char *msg, int level);
extern void luaL_openlibs(lua_State *L);

/* Registry references of the helper functions one state needs; filled by mf_setup. */
typedef struct mf_refs {
    int traceback;
    int gettable;
    int settable;
    int getpath;
    int cotraceback;
} mf_refs;

typedef int (*mf_host_callback)(lua_State *L, int function_id);
static mf_host_callback host_callback;

void mf_set_host_callback(mf_host_callback cb) { host_callback = cb; }

/* ---- host functions -------------------------------------------------------------------------- */

static int mf_host_function(lua_State *L)
{
    int id = (int)lua_tointeger(L, mf_upvalue(1));
    int n = host_callback(L, id);
    if (n < 0)
        return lua_error(L); /* message left on top by the managed side */
    return n;
}

/* Allocates a closure: only a memory error can be raised here. */
void mf_push_host_function(lua_State *L, int id)
{
    lua_pushinteger(L, id);
    lua_pushcclosure(L, mf_host_function, 1);
}

/* A plain C function adding two numbers: the reference the benchmark compares host calls with. */
static int mf_native_add(lua_State *L)
{
    lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
    return 1;
}

void mf_push_native_add(lua_State *L) { lua_pushcclosure(L, mf_native_add, 0); }

/* ---- helpers run under pcall ----------------------------------------------------------------- */

static const char *error_text(lua_State *L, int idx)
{
    const char *msg = lua_tolstring(L, idx, NULL);
    if (msg != NULL)
        return msg;
    if (luaL_callmeta(L, idx, "__tostring") && lua_type(L, -1) == LUA_TSTRING)
        return lua_tolstring(L, -1, NULL);
    return lua_pushfstring(L, "(error object is a %s value)", lua_typename(L, lua_type(L, idx)));
}

/* Message handler: the error text followed by the stack traceback. */
static int h_traceback(lua_State *L)
{
    const char *msg = error_text(L, 1);
    luaL_traceback(L, L, msg, 1);
    return 1;
}

/* (thread, message) -> message with the thread's traceback. */
static int h_cotraceback(lua_State *L)
{
    lua_State *co = lua_tothread(L, 1);
    const char *msg = error_text(L, 2);
    luaL_traceback(L, co, msg, 0);
    return 1;
}

static int h_gettable(lua_State *L) /* (t, k) -> t[k] */
{
    lua_gettable(L, 1);
    return 1;
}

static int h_settable(lua_State *L) /* (t, k, v) -> t[k] = v */
{
    lua_settable(L, 1);
    return 0;
}

/* (lightuserdata path, length) -> value at the dotted global path, nil when a step is missing. */
static int h_getpath(lua_State *L)
{
    const char *path = (const char *)lua_touserdata(L, 1);
    size_t len = (size_t)lua_tointeger(L, 2);
    size_t start = 0;
    lua_settop(L, 0);
    lua_pushvalue(L, LUA_GLOBALSINDEX);
    while (start <= len) {
        size_t end = start;
        while (end < len && path[end] != '.')
            end++;
        int t = lua_type(L, -1);
        if (t != LUA_TTABLE && t != LUA_TUSERDATA) {
            lua_pushnil(L);
            return 1;
        }
        lua_pushlstring(L, path + start, end - start);
        lua_gettable(L, -2);
        lua_remove(L, -2);
        if (lua_type(L, -1) == LUA_TNIL)
            return 1;
        start = end + 1;
    }
    return 1;
}

/* References the host keeps (functions it calls, metatables, tables) are registry slots, made by luaL_ref.
 * The registry keeps integer keys in its array part only up to its last resize; slots made since sit in its
 * hash part, where each lookup walks a chain (about 2 ns more on every call by reference). Making the first
 * slots free references at once (luaL_ref's free list, t[0] -> 1 -> 2 -> ... -> 0) keeps every reference
 * below that number an array slot. */
#define MF_REFERENCE_SLOTS 4096

static void reserve_references(lua_State *L)
{
    int i;
    for (i = 1; i <= MF_REFERENCE_SLOTS; i++) {
        lua_pushinteger(L, i < MF_REFERENCE_SLOTS ? i + 1 : 0);
        lua_rawseti(L, LUA_REGISTRYINDEX, i);
    }
    lua_pushinteger(L, 1);
    lua_rawseti(L, LUA_REGISTRYINDEX, 0);
}

static int h_setup(lua_State *L)
{
    mf_refs *refs = (mf_refs *)lua_touserdata(L, 1);
    reserve_references(L);
    luaL_openlibs(L);
    lua_pushcclosure(L, h_traceback, 0);
    refs->traceback = luaL_ref(L, LUA_REGISTRYINDEX);
    lua_pushcclosure(L, h_gettable, 0);
    refs->gettable = luaL_ref(L, LUA_REGISTRYINDEX);
    lua_pushcclosure(L, h_settable, 0);
    refs->settable = luaL_ref(L, LUA_REGISTRYINDEX);
    lua_pushcclosure(L, h_getpath, 0);
    refs->getpath = luaL_ref(L, LUA_REGISTRYINDEX);
    lua_pushcclosure(L, h_cotraceback, 0);
    refs->cotraceback = luaL_ref(L, LUA_REGISTRYINDEX);
    return 0;
}

/* Opens the standard libraries and creates the helpers, protected. Returns a Lua status. */
int mf_setup(lua_State *L, mf_refs *refs) { return lua_cpcall(L, h_setup, refs); }

/* ---- protected calls ------------------------------------------------------------------------- */

/* Function and nargs arguments on top. Calls with the traceback handler; on failure the message
 * (with traceback) is left on top and the status returned. */
int mf_pcall(lua_State *L, const mf_refs *refs, int nargs, int nresults)
{
    int func = lua_gettop(L) - nargs;
    if (nargs < 0 || func < 1) { /* a host bug, not a script error: never touch below the stack */
        lua_pushlstring(L, "mf_pcall: fewer values on the stack than arguments", 50);
        return 2;
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, refs->traceback);
    lua_insert(L, func);
    int status = lua_pcall(L, nargs, nresults, func);
    lua_remove(L, func);
    return status;
}

/* Like mf_pcall, with the function taken from a registry reference and put below the arguments. */
int mf_pcall_ref(lua_State *L, const mf_refs *refs, int fref, int nargs, int nresults)
{
    int func = lua_gettop(L) - nargs + 1;
    lua_rawgeti(L, LUA_REGISTRYINDEX, fref);
    lua_insert(L, func);
    return mf_pcall(L, refs, nargs, nresults);
}

/* The hot host-to-Lua call: a referenced function with two numbers, one number back. The stack is
 * restored on success; on failure the message is left on top. */
int mf_call_ref_nn(lua_State *L, const mf_refs *refs, int fref, double a, double b, double *result)
{
    int top = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, refs->traceback);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fref);
    lua_pushnumber(L, a);
    lua_pushnumber(L, b);
    int status = lua_pcall(L, 2, 1, top + 1);
    if (status != 0) {
        lua_remove(L, top + 1);
        return status;
    }
    *result = lua_tonumber(L, -1);
    lua_settop(L, top);
    return 0;
}

/* The same with no arguments and no results. */
int mf_call_ref_0(lua_State *L, const mf_refs *refs, int fref)
{
    int top = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, refs->traceback);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fref);
    int status = lua_pcall(L, 0, 0, top + 1);
    if (status != 0) {
        lua_remove(L, top + 1);
        return status;
    }
    lua_settop(L, top);
    return 0;
}

static int call_helper(lua_State *L, const mf_refs *refs, int helper, int nargs, int nresults)
{
    int func = lua_gettop(L) - nargs + 1;
    lua_rawgeti(L, LUA_REGISTRYINDEX, helper);
    lua_insert(L, func);
    return mf_pcall(L, refs, nargs, nresults);
}

static int absolute(lua_State *L, int idx)
{
    return (idx > 0 || idx <= LUA_REGISTRYINDEX) ? idx : lua_gettop(L) + idx + 1;
}

/* Key on top -> replaced by obj[key] (metamethods honoured). */
int mf_gettable(lua_State *L, const mf_refs *refs, int idx)
{
    idx = absolute(L, idx);
    lua_pushvalue(L, idx);
    lua_insert(L, -2);
    return call_helper(L, refs, refs->gettable, 2, 1);
}

/* Key and value on top -> obj[key] = value, both popped. */
int mf_settable(lua_State *L, const mf_refs *refs, int idx)
{
    idx = absolute(L, idx);
    lua_pushvalue(L, idx);
    lua_insert(L, -3);
    return call_helper(L, refs, refs->settable, 3, 0);
}

/* Pushes the value at a dotted global path ("EVTM.dispatch"), nil when missing. */
int mf_getpath(lua_State *L, const mf_refs *refs, const char *path, int len)
{
    lua_pushlightuserdata(L, (void *)path);
    lua_pushinteger(L, len);
    return call_helper(L, refs, refs->getpath, 2, 1);
}

/* Message on top of L -> message with the traceback of coroutine co (at index coidx of L). */
int mf_cotraceback(lua_State *L, const mf_refs *refs, int coidx)
{
    coidx = absolute(L, coidx);
    lua_pushvalue(L, coidx);
    lua_insert(L, -2);
    return call_helper(L, refs, refs->cotraceback, 2, 1);
}

extern void lua_rawget(lua_State *L, int idx);

/* The function at a global path whose keys are the array at registry slot keysref, found by walking plain
 * tables with raw reads (which cannot raise). Returns 1 with the function pushed, or 0 with the stack as it
 * was when a step is missing, is not a table, or the value is not a function: the caller then takes the
 * protected walk, which also honours metatables. */
int mf_rawpath(lua_State *L, int keysref)
{
    int top = lua_gettop(L);
    int i;
    lua_pushvalue(L, LUA_GLOBALSINDEX);
    lua_rawgeti(L, LUA_REGISTRYINDEX, keysref);
    for (i = 1; ; i++) {
        lua_rawgeti(L, -1, i);                  /* current, keys, key */
        if (lua_type(L, -1) == LUA_TNIL) break;
        if (lua_type(L, -3) != LUA_TTABLE) { lua_settop(L, top); return 0; }
        lua_rawget(L, -3);                      /* current, keys, value */
        lua_remove(L, -3);                      /* keys, value */
        lua_insert(L, -2);                      /* value, keys */
    }
    lua_settop(L, -3);                          /* value */
    if (lua_type(L, -1) == 6 /* function */) return 1;
    lua_settop(L, top);
    return 0;
}

/* ---- Limits: a time limit for one call into Lua and a limit on the heap ----------------------------------
 *
 * The time limit: another thread calls mf_interrupt when a call has run too long. It installs a count hook
 * (lua_sethook may be called from another thread or a signal handler) that raises the given message at the
 * next instruction the interpreter runs. Compiled code does not run hooks: a loop the JIT compiled is only
 * stopped when it leaves its trace; the host decides what to do when it never does.
 *
 * The heap limit: the state's allocator is wrapped; an allocation that would take the heap past the limit
 * fails, which LuaJIT raises as a memory error wherever it happens, compiled code included. Once the limit
 * has been hit a small reserve is granted, so that the error and its traceback can still be built.
 */
typedef struct lua_Debug lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
extern int lua_sethook(lua_State *L, lua_Hook func, int mask, int count);
extern int luaL_error(lua_State *L, const char *fmt, ...);
extern lua_Alloc lua_getallocf(lua_State *L, void **ud);
extern void lua_setallocf(lua_State *L, lua_Alloc f, void *ud);
extern void lua_rawset(lua_State *L, int idx);

#define LUA_MASKCALL 1
#define LUA_MASKRET 2
#define LUA_MASKCOUNT 8
#define MF_MEMORY_RESERVE (1024 * 1024)

/* One state's call limit, shared with the host: the host numbers its calls into Lua (active: the one
 * running, 0 between calls); the watchdog names the call it means to stop (target). */
typedef struct mf_call_limit {
    volatile long long active;
    volatile long long target;
    char message[256];
} mf_call_limit;

static const char mf_call_limit_key = 0;

/* Main thread: tells the state where its call limit lives (the hook finds it through the registry). */
void mf_call_limit_install(lua_State *L, mf_call_limit *limit)
{
    lua_pushlightuserdata(L, (void *)&mf_call_limit_key);
    lua_pushlightuserdata(L, limit);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

static void mf_interrupt_hook(lua_State *L, lua_Debug *ar)
{
    mf_call_limit *limit;
    (void)ar;
    lua_sethook(L, NULL, 0, 0);
    lua_pushlightuserdata(L, (void *)&mf_call_limit_key);
    lua_rawget(L, LUA_REGISTRYINDEX);
    limit = (mf_call_limit *)lua_touserdata(L, -1);
    lua_settop(L, -2);
    /* The call it was meant for has ended already: nothing to stop. */
    if (limit == NULL || limit->active == 0 || limit->active != limit->target) return;
    luaL_error(L, "%s", limit->message);
}

/* Any thread: the next instruction the interpreter runs raises the limit's message, if call is still running then. */
void mf_interrupt(lua_State *L, mf_call_limit *limit, long long call)
{
    limit->target = call;
    lua_sethook(L, mf_interrupt_hook, LUA_MASKCALL | LUA_MASKRET | LUA_MASKCOUNT, 1);
}

typedef struct mf_heap {
    lua_Alloc inner;
    void *inner_ud;
    size_t total;
    size_t limit;   /* 0: none */
    int hit;        /* the limit refused an allocation since the last mf_heap_reset */
} mf_heap;

static void *mf_limited_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    mf_heap *heap = (mf_heap *)ud;
    void *result;
    if (ptr == NULL) osize = 0;
    if (heap->limit != 0 && nsize > osize) {
        size_t cap = heap->limit + (heap->hit ? MF_MEMORY_RESERVE : 0);
        if (heap->total + (nsize - osize) > cap) {
            heap->hit = 1;
            return NULL;
        }
    }
    result = heap->inner(heap->inner_ud, ptr, osize, nsize);
    if (result != NULL || nsize == 0) heap->total = heap->total - osize + nsize;
    return result;
}

/* Wraps the state's allocator once; heap is owned by the caller and outlives the state. current_bytes is
 * what the heap holds now. */
void mf_heap_install(lua_State *L, mf_heap *heap, size_t current_bytes)
{
    heap->inner = lua_getallocf(L, &heap->inner_ud);
    heap->total = current_bytes;
    heap->hit = 0;
    lua_setallocf(L, mf_limited_alloc, heap);
}

/* ---- Each state's block, and the compiler watch ------------------------------------------------------------
 *
 * The block is shared by the host, the watch below and (through LuaJIT's FFI) the fast-call wrappers; its
 * layout is mirrored by Native/StateBlock.cs and by the FFI declaration in Binding/FastCalls.lua.
 */
typedef struct mf_state_block {
    int fast_status;       /* a fast call: 0 done, 1 an exception is parked, 2 take the C API path,
                              3 the member may call into Lua, 4 the member is not proved yet */
    int refused;           /* compiles that found no machine-code memory */
    char *text;            /* a string a fast call returns */
    long long text_capacity;
    int code_memory_error; /* LuaJIT's number for the abort "failed to allocate mcode memory" */
    int switch_ref;        /* registry reference of the fast path's switch, 0 before the first fast member */
    void *host;            /* the host's handle of the state */
} mf_state_block;

extern int luaJIT_setmode(lua_State *L, int idx, int mode);

typedef void (*mf_compiler_off_callback)(mf_state_block *block);
static mf_compiler_off_callback compiler_off;

void mf_set_compiler_off_callback(mf_compiler_off_callback cb) { compiler_off = cb; }

/* jit.attach handler of trace events (what, trace, function, pc, error, info). A compile that found no
 * machine-code memory turns the compiler off for the state: LuaJIT would flush all code and try again
 * every few dozen calls, for as long as the state lives. Runs inside the compiler, where nothing is
 * recorded while a handler runs: it flips the engine's switch, puts the members' C API functions in place
 * of their fast wrappers (the fast path's switch, plain Lua) and tells the host, once. */
static int h_trace_event(lua_State *L)
{
    mf_state_block *block = (mf_state_block *)lua_touserdata(L, mf_upvalue(1));
    size_t n;
    const char *what = lua_type(L, 1) == LUA_TSTRING ? lua_tolstring(L, 1, &n) : NULL;
    if (block == NULL || what == NULL || n != 5 || memcmp(what, "abort", 5) != 0) return 0;
    if (lua_type(L, 5) != LUA_TNUMBER || lua_tointeger(L, 5) != block->code_memory_error) return 0;
    luaJIT_setmode(L, 0, 0); /* LUAJIT_MODE_ENGINE | LUAJIT_MODE_OFF */
    if (block->switch_ref != 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, block->switch_ref);
        lua_pushboolean(L, 0);
        if (lua_pcall(L, 1, 0, 0) != 0) lua_settop(L, -2);
    }
    if (block->refused++ == 0 && compiler_off != NULL) compiler_off(block);
    return 0;
}

/* Allocates a closure: only a memory error can be raised here. */
void mf_push_compiler_watch(lua_State *L, mf_state_block *block)
{
    lua_pushlightuserdata(L, block);
    lua_pushcclosure(L, h_trace_event, 1);
}
