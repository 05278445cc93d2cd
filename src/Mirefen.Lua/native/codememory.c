/*
 * Code memory near LuaJIT for every state of the process.
 *
 * LuaJIT's compiler on x64 (arm64) jumps between its traces and its own library with 32-bit (27-bit)
 * relative branches, so it accepts machine-code memory only within about +-1 GB (+-64 MB) of the library.
 * It asks the kernel for such memory with an address hint (mmap, 31 tries with random hints) whenever a
 * state compiles its first trace or fills an area. In a .NET process the library sits between large
 * reservations of the runtime, and the room left near it fills with malloc arenas, thread stacks and mapped
 * assemblies: a state created after earlier ones were closed then finds no room, every compile fails and
 * LuaJIT flushes all code and retries, again and again.
 *
 * The remedy here, in two steps. Loading: the library is put where there is room, below the lowest mapping of
 * the process (the free gaps higher up, where the kernel would put it first, are held for the moment of the
 * load); a pool of address space next to it is reserved at once (PROT_NONE, no memory committed). Serving:
 * the library's own mmap and munmap imports are routed through this file. A request that
 * looks like LuaJIT's machine-code allocation (an address hint, private anonymous, writable) is served from
 * the pool by mapping over the reservation; unmapping a pool area puts the reservation back instead of
 * giving the address range to whoever maps next. Everything else goes straight to the system. When the pool
 * is full the request also goes to the system, and LuaJIT's own search runs as before.
 *
 * Only libluajit's import slots are changed (its global offset table), never the system's mmap. This file is
 * a library of its own that does not link LuaJIT, so that it can run before LuaJIT is loaded.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <elf.h>
#include <fcntl.h>
#include <link.h>
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <string.h>
#include <sys/mman.h>
#include <unistd.h>

#ifndef MAP_FIXED_NOREPLACE
#define MAP_FIXED_NOREPLACE 0x100000
#endif

#if defined(__x86_64__)
#define MF_JUMP_SLOT R_X86_64_JUMP_SLOT
#define MF_GLOB_DAT R_X86_64_GLOB_DAT
#define MF_JUMP_BITS 31
#elif defined(__aarch64__)
#define MF_JUMP_SLOT R_AARCH64_JUMP_SLOT
#define MF_GLOB_DAT R_AARCH64_GLOB_DAT
#define MF_JUMP_BITS 27
#else
#error "no code memory pool for this architecture"
#endif

/* LuaJIT's reach from its exit handler: 2^(bits-1) less 2 MB; we keep another 2 MB of slack for where in
 * the library's code the handler lies and for its 64 KB rounding. */
#define MF_REACH (((uintptr_t)1 << (MF_JUMP_BITS - 1)) - ((uintptr_t)4 << 20))
#define MF_CHUNK ((size_t)64 * 1024)
#define MF_POOL_WANTED ((size_t)64 << 20)
#define MF_POOL_LEAST ((size_t)1 << 20)
#define MF_MAX_CHUNKS (MF_POOL_WANTED / MF_CHUNK)
/* LuaJIT's heap maps its segments in steps of 128 KB or more; its machine-code areas are 64 KB (sizemcode). */
#define MF_HEAP_LEAST ((size_t)128 * 1024)

/* What the host reads back (Native/CodeMemory.cs mirrors it). */
typedef struct mf_code_memory {
    int32_t installed;      /* 1 when the library's imports go through the pool */
    int32_t status;         /* 0, or why there is no pool: see mf_code_memory_install */
    uint64_t library_code;  /* start of the library's executable code */
    uint64_t pool_start;
    uint64_t pool_size;
    uint64_t in_use;        /* bytes of the pool mapped for machine code now */
    uint64_t peak;
    uint64_t served;        /* machine-code areas handed out from the pool */
    uint64_t overflowed;    /* areas asked for when the pool was full (left to the system) */
} mf_code_memory;

static pthread_mutex_t pool_lock = PTHREAD_MUTEX_INITIALIZER;
static mf_code_memory info;
static unsigned char chunk_used[MF_MAX_CHUNKS];
static size_t chunk_count;
static uintptr_t text_start, text_end;

/* ---- the pool ---------------------------------------------------------------------------------- */

static int pool_contains(uintptr_t p, size_t len)
{
    return info.pool_size != 0 && p >= info.pool_start && p + len <= info.pool_start + info.pool_size && p + len >= p;
}

static int run_free(size_t first, size_t n)
{
    size_t i;
    if (first + n > chunk_count) return 0;
    for (i = first; i < first + n; i++)
        if (chunk_used[i]) return 0;
    return 1;
}

/* Maps len bytes of the pool for machine code: at the hint when that part is free (LuaJIT asks for the
 * area right below its last one), else in the highest free run. NULL when nothing fits. */
static void *pool_take(uintptr_t hint, size_t len, int prot)
{
    size_t n = (len + MF_CHUNK - 1) / MF_CHUNK, first = (size_t)-1, i;
    void *p;
    if (n == 0 || n > chunk_count) return NULL;
    if (pool_contains(hint, len) && (hint - info.pool_start) % MF_CHUNK == 0 && run_free((hint - info.pool_start) / MF_CHUNK, n))
        first = (hint - info.pool_start) / MF_CHUNK;
    for (i = chunk_count - n + 1; first == (size_t)-1 && i-- > 0;)
        if (run_free(i, n)) first = i;
    if (first == (size_t)-1) return NULL;
    p = mmap((void *)(info.pool_start + first * MF_CHUNK), len, prot, MAP_PRIVATE | MAP_ANONYMOUS | MAP_FIXED, -1, 0);
    if (p == MAP_FAILED) return NULL;
    memset(chunk_used + first, 1, n);
    info.in_use += n * MF_CHUNK;
    if (info.in_use > info.peak) info.peak = info.in_use;
    info.served++;
    return p;
}

/* Gives a pool area back: the range is reserved again (its memory released), so it stays ours. */
static void pool_give(uintptr_t p, size_t len)
{
    size_t first = (p - info.pool_start) / MF_CHUNK;
    size_t n = (p + len - info.pool_start + MF_CHUNK - 1) / MF_CHUNK - first, i;
    mmap((void *)(info.pool_start + first * MF_CHUNK), n * MF_CHUNK, PROT_NONE,
         MAP_PRIVATE | MAP_ANONYMOUS | MAP_FIXED | MAP_NORESERVE, -1, 0);
    for (i = first; i < first + n; i++) {
        if (chunk_used[i]) info.in_use -= MF_CHUNK;
        chunk_used[i] = 0;
    }
}

/* ---- the library's imports --------------------------------------------------------------------- */

static void *pool_mmap(void *addr, size_t len, int prot, int flags, int fd, off_t off)
{
    /* LuaJIT's machine code: an address hint, private anonymous, writable (the area turns executable later)
     * and smaller than anything its heap maps (the heap, also hinted, grows by 128 KB at least). */
    if (addr != NULL && len < MF_HEAP_LEAST && fd == -1 && off == 0 && flags == (MAP_PRIVATE | MAP_ANONYMOUS) && (prot & PROT_WRITE)) {
        void *p;
        pthread_mutex_lock(&pool_lock);
        p = pool_take((uintptr_t)addr, len, prot);
        if (p == NULL) info.overflowed++;
        pthread_mutex_unlock(&pool_lock);
        if (p != NULL) return p;
    }
    return mmap(addr, len, prot, flags, fd, off);
}

static int pool_munmap(void *addr, size_t len)
{
    int ours;
    pthread_mutex_lock(&pool_lock);
    ours = pool_contains((uintptr_t)addr, len);
    if (ours) pool_give((uintptr_t)addr, len);
    pthread_mutex_unlock(&pool_lock);
    return ours ? 0 : munmap(addr, len);
}

/* ---- finding room next to the library ---------------------------------------------------------- */

/* The largest free range of address space within [lo, hi), from /proc/self/maps; 0 when none. */
static size_t largest_gap(uintptr_t lo, uintptr_t hi, uintptr_t *gap_start)
{
    FILE *maps = fopen("/proc/self/maps", "r");
    char line[512];
    uintptr_t prev_end = 0, best = 0, best_start = 0;
    if (maps == NULL) return 0;
    while (fgets(line, sizeof line, maps) != NULL) {
        unsigned long a, b;
        if (sscanf(line, "%lx-%lx", &a, &b) != 2) continue;
        uintptr_t g0 = prev_end > lo ? prev_end : lo, g1 = a < hi ? a : hi;
        if (g1 > g0 && g1 - g0 > best) {
            best = g1 - g0;
            best_start = g0;
        }
        if (b > prev_end) prev_end = b;
    }
    fclose(maps);
    if (hi > prev_end) {
        uintptr_t g0 = prev_end > lo ? prev_end : lo;
        if (hi > g0 && hi - g0 > best) {
            best = hi - g0;
            best_start = g0;
        }
    }
    *gap_start = best_start;
    return best;
}

/* Reserves the pool in the largest gap within reach, as close to the library as the gap allows. */
static int reserve_pool(void)
{
    uintptr_t lo = text_end > MF_REACH ? text_end - MF_REACH : 0, hi = text_start + MF_REACH, start;
    int attempt;
    lo = (lo + MF_CHUNK - 1) & ~(uintptr_t)(MF_CHUNK - 1);
    for (attempt = 0; attempt < 4; attempt++) {
        size_t gap = largest_gap(lo, hi, &start), size;
        uintptr_t at;
        void *p;
        start = (start + MF_CHUNK - 1) & ~(uintptr_t)(MF_CHUNK - 1);
        gap = gap > MF_CHUNK ? (gap - MF_CHUNK) & ~(MF_CHUNK - 1) : 0;
        size = gap < MF_POOL_WANTED ? gap : MF_POOL_WANTED;
        if (size < MF_POOL_LEAST) return 3;
        /* The end of the gap nearest the library, so that the rest of the gap stays usable for others. */
        at = start + gap - size;
        if (start >= text_end) at = start;
        p = mmap((void *)at, size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        if (p == MAP_FAILED) continue; /* taken meanwhile: look again */
        if ((uintptr_t)p != at) {      /* a kernel without MAP_FIXED_NOREPLACE took it as a hint */
            munmap(p, size);
            continue;
        }
        info.pool_start = at;
        info.pool_size = size;
        chunk_count = size / MF_CHUNK;
        return 0;
    }
    return 3;
}

/* ---- changing the library's import slots ------------------------------------------------------- */

typedef struct found_library {
    uintptr_t base;
    const ElfW(Phdr) *phdr;
    int phnum;
} found_library;

static int find_by_base(struct dl_phdr_info *object, size_t size, void *data)
{
    found_library *found = data;
    (void)size;
    if (object->dlpi_addr != found->base) return 0;
    found->phdr = object->dlpi_phdr;
    found->phnum = object->dlpi_phnum;
    return 1;
}

static uintptr_t absolute(uintptr_t base, uintptr_t p) { return p < base ? p + base : p; }

/* Points every import slot (PLT or GOT) of name in relocs at replacement; returns how many. */
static int patch_relocs(const found_library *lib, const ElfW(Rela) *relocs, size_t count, const ElfW(Sym) *symbols,
                        const char *strings, const char *name, void *replacement)
{
    long page = sysconf(_SC_PAGESIZE);
    int patched = 0;
    size_t i;
    for (i = 0; i < count; i++) {
        unsigned long type = ELF64_R_TYPE(relocs[i].r_info);
        void **slot;
        uintptr_t page_start;
        if (type != MF_JUMP_SLOT && type != MF_GLOB_DAT) continue;
        if (strcmp(strings + symbols[ELF64_R_SYM(relocs[i].r_info)].st_name, name) != 0) continue;
        slot = (void **)(lib->base + relocs[i].r_offset);
        page_start = (uintptr_t)slot & ~(uintptr_t)(page - 1);
        /* The slot may lie in the part made read-only after relocation: open it for the one write. */
        if (mprotect((void *)page_start, (size_t)page, PROT_READ | PROT_WRITE) != 0) continue;
        *slot = replacement;
        for (int h = 0; h < lib->phnum; h++) {
            const ElfW(Phdr) *ph = &lib->phdr[h];
            uintptr_t r0 = lib->base + ph->p_vaddr;
            if (ph->p_type == PT_GNU_RELRO && (uintptr_t)slot >= r0 && (uintptr_t)slot < r0 + ph->p_memsz)
                mprotect((void *)page_start, (size_t)page, PROT_READ);
        }
        patched++;
    }
    return patched;
}

static int patch_library(const found_library *lib)
{
    const ElfW(Dyn) *dyn = NULL;
    const ElfW(Rela) *jmprel = NULL, *rela = NULL;
    const ElfW(Sym) *symbols = NULL;
    const char *strings = NULL;
    size_t jmprel_size = 0, rela_size = 0;
    int maps = 0, unmaps = 0, h;
    for (h = 0; h < lib->phnum; h++) {
        const ElfW(Phdr) *ph = &lib->phdr[h];
        if (ph->p_type == PT_DYNAMIC) dyn = (const ElfW(Dyn) *)(lib->base + ph->p_vaddr);
    }
    if (dyn == NULL) return 1;
    for (; dyn->d_tag != DT_NULL; dyn++) {
        switch (dyn->d_tag) {
        case DT_JMPREL: jmprel = (const ElfW(Rela) *)absolute(lib->base, dyn->d_un.d_ptr); break;
        case DT_PLTRELSZ: jmprel_size = dyn->d_un.d_val; break;
        case DT_RELA: rela = (const ElfW(Rela) *)absolute(lib->base, dyn->d_un.d_ptr); break;
        case DT_RELASZ: rela_size = dyn->d_un.d_val; break;
        case DT_SYMTAB: symbols = (const ElfW(Sym) *)absolute(lib->base, dyn->d_un.d_ptr); break;
        case DT_STRTAB: strings = (const char *)absolute(lib->base, dyn->d_un.d_ptr); break;
        }
    }
    if (symbols == NULL || strings == NULL) return 1;
    {
        const char *mmap_names[] = { "mmap64", "mmap" };
        for (int n = 0; n < 2; n++) {
            if (jmprel) maps += patch_relocs(lib, jmprel, jmprel_size / sizeof *jmprel, symbols, strings, mmap_names[n], (void *)pool_mmap);
            if (rela) maps += patch_relocs(lib, rela, rela_size / sizeof *rela, symbols, strings, mmap_names[n], (void *)pool_mmap);
        }
        if (jmprel) unmaps += patch_relocs(lib, jmprel, jmprel_size / sizeof *jmprel, symbols, strings, "munmap", (void *)pool_munmap);
        if (rela) unmaps += patch_relocs(lib, rela, rela_size / sizeof *rela, symbols, strings, "munmap", (void *)pool_munmap);
    }
    return maps > 0 && unmaps > 0 ? 0 : 2;
}

/* ---- loading the library where there is room --------------------------------------------------- */

#define MF_MAX_MAPPINGS 8192
#define MF_MAX_BLOCKERS 512
/* The landing gap: the highest free range at least this large (below the lowest mapping there are terabytes). */
#define MF_LANDING ((uintptr_t)4 << 30)

typedef struct range {
    uintptr_t start, end;
} range;

static range mappings[MF_MAX_MAPPINGS];

/* The process's mappings in address order, without the stack and the kernel's pages above the mmap area. */
static int read_mappings(void)
{
    FILE *maps = fopen("/proc/self/maps", "r");
    char line[512];
    int n = 0;
    if (maps == NULL) return 0;
    while (n < MF_MAX_MAPPINGS && fgets(line, sizeof line, maps) != NULL) {
        unsigned long a, b;
        if (sscanf(line, "%lx-%lx", &a, &b) != 2) continue;
        if (strstr(line, "[stack]") || strstr(line, "[vvar") || strstr(line, "[vdso]") || strstr(line, "[vsyscall]")) continue;
        mappings[n].start = a;
        mappings[n].end = b;
        n++;
    }
    fclose(maps);
    return n;
}

/* Bytes the library spans when mapped (its loadable segments), from the file; 2 MB when it cannot be read. */
static size_t library_span(const char *path)
{
    ElfW(Ehdr) eh;
    ElfW(Phdr) ph;
    uintptr_t lo = UINTPTR_MAX, hi = 0;
    int fd = open(path, O_RDONLY | O_CLOEXEC), i;
    if (fd < 0) return (size_t)2 << 20;
    if (pread(fd, &eh, sizeof eh, 0) == (ssize_t)sizeof eh && memcmp(eh.e_ident, ELFMAG, SELFMAG) == 0) {
        for (i = 0; i < eh.e_phnum; i++) {
            if (pread(fd, &ph, sizeof ph, (off_t)(eh.e_phoff + (size_t)i * eh.e_phentsize)) != (ssize_t)sizeof ph) break;
            if (ph.p_type != PT_LOAD) continue;
            if (ph.p_vaddr < lo) lo = ph.p_vaddr;
            if (ph.p_vaddr + ph.p_memsz > hi) hi = ph.p_vaddr + ph.p_memsz;
        }
    }
    close(fd);
    if (hi <= lo) return (size_t)2 << 20;
    return (size_t)((hi - lo + 0xffff) & ~(uintptr_t)0xffff);
}

/* dlopen, with every free gap that could take the library but lies above the landing gap held (PROT_NONE)
 * for the moment of the load, so that the kernel, which takes the highest gap that fits, puts it at the
 * top of the landing gap. The held gaps are free again right after. */
static void *open_with_room(const char *path, int flags)
{
    static range blockers[MF_MAX_BLOCKERS];
    size_t span = library_span(path);
    int n = read_mappings(), held = 0, i, landing = -1;
    void *handle;
    /* gap i lies between mapping i-1 and mapping i */
    for (i = n - 1; i >= 1 && landing < 0; i--)
        if (mappings[i].start - mappings[i - 1].end >= MF_LANDING) landing = i;
    for (i = n - 1; landing > 0 && i > landing && held < MF_MAX_BLOCKERS; i--) {
        uintptr_t g0 = mappings[i - 1].end, g1 = mappings[i].start;
        void *p;
        if (g1 <= g0 || g1 - g0 < span) continue;
        p = mmap((void *)g0, g1 - g0, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        if (p == MAP_FAILED) continue;
        if ((uintptr_t)p != g0) { /* a kernel without MAP_FIXED_NOREPLACE: not where asked */
            munmap(p, g1 - g0);
            continue;
        }
        blockers[held].start = g0;
        blockers[held].end = g1;
        held++;
    }
    handle = dlopen(path, flags);
    for (i = 0; i < held; i++) munmap((void *)blockers[i].start, blockers[i].end - blockers[i].start);
    return handle;
}

/* ---- installing ---------------------------------------------------------------------------------- */

static void *installed_for;

/* The pool and the import slots, for the library behind handle (its exported lua_pcall tells where). */
static int install(void *handle)
{
    Dl_info where;
    found_library lib = { 0, NULL, 0 };
    void *probe = dlsym(handle, "lua_pcall");
    int h, status;
    if (probe == NULL || dladdr(probe, &where) == 0 || where.dli_fbase == NULL) return 1;
    lib.base = (uintptr_t)where.dli_fbase;
    if (dl_iterate_phdr(find_by_base, &lib) == 0) return 1;
    for (h = 0; h < lib.phnum; h++) {
        const ElfW(Phdr) *ph = &lib.phdr[h];
        if (ph->p_type == PT_LOAD && (ph->p_flags & PF_X)) {
            text_start = lib.base + ph->p_vaddr;
            text_end = text_start + ph->p_memsz;
        }
    }
    if (text_start == 0) return 1;
    info.library_code = text_start;
    /* The pool first: the import slots change only once there is somewhere to serve from. */
    status = reserve_pool();
    if (status != 0) return status;
    pthread_mutex_lock(&pool_lock);
    status = patch_library(&lib);
    info.installed = status == 0;
    pthread_mutex_unlock(&pool_lock);
    return status;
}

/*
 * Loads LuaJIT from path (RTLD_NOW | RTLD_GLOBAL, so that the system's Lua C modules find lua_* in it) where
 * its compiler has room, and installs the pool for it; a library already loaded stays where it is. Returns
 * the handle, or NULL as dlopen does (dlerror says why). *status: 0 when the pool serves LuaJIT; 1 the
 * library's code was not found, 2 its imports could not be changed, 3 no room of at least 1 MB within reach.
 */
void *mf_luajit_open(const char *path, int *status)
{
    const int flags = RTLD_NOW | RTLD_GLOBAL;
    void *handle = dlopen(path, flags | RTLD_NOLOAD);
    if (handle == NULL) handle = open_with_room(path, flags);
    if (handle == NULL) return NULL;
    pthread_mutex_lock(&pool_lock);
    if (installed_for == NULL) {
        installed_for = handle;
        pthread_mutex_unlock(&pool_lock);
        info.status = install(handle);
    } else {
        pthread_mutex_unlock(&pool_lock);
    }
    *status = info.status;
    return handle;
}

void mf_code_memory_read(mf_code_memory *out)
{
    pthread_mutex_lock(&pool_lock);
    *out = info;
    pthread_mutex_unlock(&pool_lock);
}
